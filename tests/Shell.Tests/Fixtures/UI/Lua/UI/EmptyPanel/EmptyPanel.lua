-- A panel module whose constructor makes no instance: the panel stays unbound.
local EmptyPanel = {}

function EmptyPanel.new(node)
    return nil
end

return EmptyPanel
