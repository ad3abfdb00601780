-- What the test panels did, in order, for the tests to read.
local Recorder = { calls = {} }

function Recorder.Add(text)
    Recorder.calls[#Recorder.calls + 1] = text
end

function Recorder.Text()
    return table.concat(Recorder.calls, ",")
end

function Recorder.Clear()
    Recorder.calls = {}
end

return Recorder
