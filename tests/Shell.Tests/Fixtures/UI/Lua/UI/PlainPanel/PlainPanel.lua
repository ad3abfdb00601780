-- A panel whose instance has no methods: the shell shows and hides its node itself.
local Recorder = require "Test/Recorder"
Recorder.Add("PlainPanel.load")

local PlainPanel = {}

function PlainPanel.new(node)
    Recorder.Add("PlainPanel.new")
    return { node = node }
end

return PlainPanel
