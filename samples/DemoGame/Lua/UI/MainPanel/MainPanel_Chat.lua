-- World chat: each line is rich text with the sender as a link to a player card; emotes from a bar.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local DataCenter = require("Core/DataCenter")
local EventManager = require("Manager/EventManager")

local MainPanel_Chat = PanelBase.Define()

local LINE_GAP = 6
local MAX_LINES = 30
local QUALITY_COLORS = { "c9d2f0ff", "6fe38aff", "6fb6ffff", "c38bffff" }

function MainPanel_Chat:OnCreate()
    self.content = UI.Find(self.node, "Messages/Content")
    self.template = UI.Find(self.node, "Messages/Content/Line")
    self.input = UI.Input(self.node, "Input")
    self.lines = {}
    UI.OnClick(self.node, "Send", self.OnSend, self)
    for i = 0, 7 do
        local code = string.format("<emote=%03d>", i + 1)
        UI.OnClick(self.node, "Emotes/Emote" .. i, function() self.input.Text = self.input.Text .. code end)
        UI.Get(self.node, "Emotes/Emote" .. i, "Image").Sprite =
            IconLoader.Load(string.format("Emote/emoji_%03d", i + 1))
    end
    EventManager.Instance:AddListener("CHAT", self.OnChat, self)
    EventManager.Instance:AddListener("ENTER_GAME", self.OnEnter, self)
end

function MainPanel_Chat:OnShow()
    if #self.lines == 0 then self:OnEnter() end
end

-- Line heights are known once the rich text has laid itself out; the column is placed again when one changed.
function MainPanel_Chat:OnUpdate()
    if self.dirty then
        self.dirty = false
        self:Layout()
        return
    end
    for _, entry in ipairs(self.lines) do
        if entry.h ~= math.max(30, entry.rich.preferredHeight) then
            self:Layout()
            return
        end
    end
end

function MainPanel_Chat:OnEnter()
    local p = DataCenter.Instance.player
    if p == nil then return end
    -- An icon tag reaches to the last ">" of its line, so it comes last on its line.
    self:AddLine(string.format("<color=ffd75aff>【系统】</color>欢迎来到" ..
        "<color=ff9f43ff80d8ffff><b>星落大陆</b></color>，<u>%s</u>！" ..
        "<i>点击玩家名字查看信息</i><r>今日签到奖励已发放 x25 <icon=1004>", p.name))
    self:AddLine("<color=80d8ffff>【公告】</color>新区<size=26><color=ff6b6bff>星河</color></size>火爆开启 <emote=500>  " ..
        "<d>旧活动已结束</d>  <url=voiceData_3_3><color=6fe38aff>▶ 语音消息 3\"</color></url>")
end

function MainPanel_Chat:OnSend()
    local text = self.input.Text
    if text == "" then return end
    Game.SendChat(text)
    self.input.Text = ""
end

function MainPanel_Chat:OnChat(msg)
    local color = QUALITY_COLORS[1 + (msg.level // 10) % #QUALITY_COLORS]
    local me = DataCenter.Instance.player
    local nameColor = (me and msg.uid == me.uid) and "ffd75aff" or color
    local line = string.format("<url=player:%d:%s:%d><color=%s>[%s]</color></url> " ..
        "<size=18><color=9aa3c8ff>Lv.%d</color></size> %s",
        msg.uid, msg.name, msg.level, nameColor, msg.name, msg.level, msg.text)
    self:AddLine(line)
end

function MainPanel_Chat:AddLine(markup)
    local go = ObjectUtil.CreateNode(self.template.SceneObject, self.content, "Line")
    go:SetActive(true)
    local rich = go:GetComponent("RichText")
    rich.onLinkClick = function(arg) self:OnLink(arg) end
    rich.text = markup
    table.insert(self.lines, { go = go, rich = rich })
    if #self.lines > MAX_LINES then
        SceneObject.Destroy(table.remove(self.lines, 1).go)
    end
    self.dirty = true
end

-- Newest line at the bottom; the content grows upwards and is scrolled to its end.
function MainPanel_Chat:Layout()
    local y = LINE_GAP
    for i = #self.lines, 1, -1 do
        local entry = self.lines[i]
        local h = math.max(30, entry.rich.preferredHeight)
        entry.h = h
        entry.go.Node.SizeDelta = Vector2(588, h)
        entry.go.Node.AnchoredPosition = Vector2(10, y)
        y = y + h + LINE_GAP
    end
    self.content.SizeDelta = Vector2(0, math.max(250, y))
    self.content.AnchoredPosition = Vector2(0, 0)
end

function MainPanel_Chat:OnLink(arg)
    -- A voice link is "voiceData_<id>_<seconds>": the rich text plays its line's emote fast for that long.
    local seconds = string.match(arg, "^voiceData_%w+_(%d+)$")
    if seconds then
        ToastManager.Instance:Show("正在播放语音消息…", 4, tonumber(seconds))
        return
    end
    local kind, a, b, c = string.match(arg, "^(%w+):?([^:]*):?([^:]*):?([^:]*)$")
    if kind == "player" then
        UIManager.Instance:ShowPanel("PlayerCardPanel", { uid = tonumber(a), name = b, level = tonumber(c) })
    end
end

return MainPanel_Chat
