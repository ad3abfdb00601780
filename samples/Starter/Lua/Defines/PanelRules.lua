-- The shell asks these before it shows a panel (see "Panel rules" in the README): which panels may open,
-- their fixed sorting orders (-1: the next free one), which may be destroyed, and what showing one does.
local PanelRules = {}

function PanelRules.IsOpen(name) return true end

function PanelRules.GetOrder(name) return -1 end

function PanelRules.CanDestroy(name) return true end

function PanelRules.MutexPanel(name, kind) end

return PanelRules
