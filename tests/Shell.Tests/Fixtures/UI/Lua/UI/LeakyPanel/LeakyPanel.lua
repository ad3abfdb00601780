-- A panel that never lets go of itself: every instance stays in a global list after its panel is destroyed.
local LeakyPanel = {}
LeakyPanel.__index = LeakyPanel

function LeakyPanel.new(node)
    local self = setmetatable({ node = node, rows = {} }, LeakyPanel)
    for i = 1, 20 do self.rows[i] = { index = i } end
    LeakedPanels = LeakedPanels or {}
    LeakedPanels[#LeakedPanels + 1] = self
    return self
end

function LeakyPanel:OnDestory() end

return LeakyPanel
