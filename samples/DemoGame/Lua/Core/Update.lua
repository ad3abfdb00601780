-- The hot update as the player sees it: when the shell finds an update, the update window opens and follows it.
local Update = {}

local window = nil

-- The update window's script object, once the window exists.
function Update.Attach(panel)
    window = panel
end

function Update.Watch()
    local manager = UpdateManager.Instance
    manager.onStateChanged = function(state, reason)
        Log.DebugAlways("demo: update state " .. state .. (reason ~= "" and (" (" .. reason .. ")") or ""))
        if window then
            window:Refresh()
        elseif state == UpdateState.Available or state == UpdateState.Downloading then
            UIManager.Instance:ShowPanel("UpdatePanel", nil)
        end
    end
    manager.onProgress = function(done, total)
        if window then window:SetProgress(done, total) end
    end
end

return Update
