-- The shell asks these before it shows a panel: may it open, its fixed sorting order (-1: the next free one),
-- may it be destroyed, and what showing one (kind 1) or disabling one (kind 2) does to the others.
-- The starter has one panel, so every answer is the simplest; the arguments are named to show what comes in.
local PanelRules = {}

function PanelRules.IsOpen(_panelName) return true end

function PanelRules.GetOrder(_panelName) return -1 end

function PanelRules.CanDestroy(_panelName) return true end

function PanelRules.MutexPanel(_panelName, _kind) end

return PanelRules
