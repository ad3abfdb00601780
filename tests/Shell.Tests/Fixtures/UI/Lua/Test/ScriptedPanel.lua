-- A panel class whose methods record themselves; Show and Hide switch the node like a game panel would.
local Recorder = require "Test/Recorder"

local ScriptedPanel = {}

function ScriptedPanel.Define(name)
    Recorder.Add(name .. ".load")
    local cls = {}
    cls.__index = cls

    function cls.new(node)
        Recorder.Add(name .. ".new")
        return setmetatable({ node = node, visible = false, updates = 0 }, cls)
    end

    function cls:Show()
        self.visible = true
        self.node.SceneObject:SetActive(true)
        Recorder.Add(name .. ".Show")
    end

    function cls:Hide()
        self.visible = false
        self.node.SceneObject:SetActive(false)
        Recorder.Add(name .. ".Hide")
    end

    function cls:SetData(value)
        self.data = value
        Recorder.Add(name .. ".SetData(" .. tostring(value) .. ")")
    end

    function cls:OnReset()
        Recorder.Add(name .. ".OnReset")
    end

    function cls:OnUpdate(seconds)
        self.updates = self.updates + 1
        self.seconds = seconds
    end

    function cls:OnDestory()
        Recorder.Add(name .. ".OnDestory")
    end

    return cls
end

return ScriptedPanel
