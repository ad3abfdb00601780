-- The one panel. The shell requires this module by the panel's name, calls new(node) once for the panel's node,
-- and then Show, Hide, SetData and OnDestory on the instance new returned (a missing one is skipped).
local Starter = require("Game/Starter")

local HelloPanel = {}
HelloPanel.__index = HelloPanel

local function label(node, path)
    return node:Find(path).SceneObject:GetComponent("Label")
end

function HelloPanel.new(node)
    local self = setmetatable({ node = node, visible = false, clicks = 0, seconds = 0 }, HelloPanel)
    self.greeting = label(node, "Greeting")
    self.tip = label(node, "Tip")
    self.clickText = label(node, "Clicks")
    self.status = label(node, "Status")
    local button = node:Find("Button").SceneObject:GetComponent("UIButton")
    button:AddEventListener(function() self:OnClick() end, UIButtonEvent.CLICK)
    return self
end

function HelloPanel:Show()
    self.node.SceneObject:SetActive(true)
    self.visible = true
    self:Refresh()
    -- A timer: every second, until it is removed (a loop count of 0 repeats for ever).
    self.timer = TimeManager.Instance:AddDelay("starter_tick", 1, function() self:OnTick() end, 0)
    self:AskServer()
    Log.DebugAlways("starter: HelloPanel shown")
end

function HelloPanel:Hide()
    self.visible = false
    self.node.SceneObject:SetActive(false)
    self:StopTimer()
end

function HelloPanel:OnDestory()
    self:StopTimer()
end

function HelloPanel:StopTimer()
    if self.timer then TimeManager.Instance:RemoveDelay(self.timer) end
    self.timer = nil
end

function HelloPanel:OnTick()
    self.seconds = self.seconds + 1
    self:Refresh()
    if self.seconds == 1 then Log.DebugAlways("starter: first tick") end
end

-- Reads the greeting module and the tip asset again, so edits made with --dev show up.
function HelloPanel:Refresh()
    local text = require("Game/Greeting").text
    if text ~= self.greeting.Text then
        self.greeting.Text = text
        Log.DebugAlways("starter: greeting " .. text)
    end
    local tip = ResourceManager.Instance:LoadAssetSync("Text/tip.txt", ResourceLocation.Auto, true)
    local tipText = tip and tip.Text:gsub("%s+$", "") or "(no tip)"
    if tipText ~= self.tip.Text then
        self.tip.Text = tipText
        Log.DebugAlways("starter: tip " .. tipText)
    end
end

function HelloPanel:OnClick()
    self.clicks = self.clicks + 1
    self.clickText.Text = self.clicks == 1 and "1 click" or (self.clicks .. " clicks")
    self:AskServer()
end

-- An HTTP call: the demo server's notice. The callback runs on the main thread when the answer is in:
-- ok is false when no answer came, else text is the body.
function HelloPanel:AskServer()
    local url = Starter.HttpRoot() .. "/notice.txt"
    self.status.Text = "asking " .. url .. " ..."
    HttpUtil.Get(url, function(ok, text)
        if ok then
            local first = text:match("[^\r\n]+") or ""
            self.status.Text = "server says: " .. first
            Log.DebugAlways("starter: server says " .. first)
        else
            self.status.Text = "no server at " .. url .. " (./play.sh starts the demo server)"
            Log.DebugAlways("starter: no server at " .. url)
        end
    end)
end

return HelloPanel
