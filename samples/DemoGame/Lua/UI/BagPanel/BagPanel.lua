-- The bag: item cells built a few per frame from the cell template, icons from the goods atlas.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local EventManager = require("Manager/EventManager")

local BagPanel = PanelBase.Define()

local COLS, CELL_W, CELL_H, GAP = 4, 176, 200, 18
-- Frame tints by item quality: common, fine, rare, epic.
local QUALITY = { { 0.75, 0.78, 0.85 }, { 0.45, 0.95, 0.55 }, { 0.45, 0.7, 1.0 }, { 0.8, 0.55, 1.0 } }

function BagPanel:OnCreate()
    self.grid = UI.Find(self.node, "Box/Grid")
    self.cell = UI.Find(self.node, "Box/Grid/Cell")
    UI.OnClick(self.node, "Box/Close", self.Close, self)
    UI.OnClick(self.node, "Dim", self.Close, self)
    EventManager.Instance:AddListener("BAG", self.OnBag, self)
end

function BagPanel:OnShow()
    Game.RequestBag()
end

function BagPanel:OnBag(items)
    for i = self.grid.ChildCount - 1, 0, -1 do
        local child = self.grid:GetChild(i)
        if child ~= self.cell then SceneObject.Destroy(child.SceneObject) end
    end
    local count = items.Count or #items
    local function item(i) return items[i] end
    ObjectUtil.StopItemGroup(self.cell, false)
    ObjectUtil.CreateItemGroup(self.cell, self.grid, true, "Item{0}", 0, count - 1, 3, function()
        Log.DebugAlways("demo: bag shows " .. count .. " items")
    end, function(index)
        local data = item(index + (items.Count and 0 or 1))
        local node = self.grid:Find("Item" .. index)
        if node == nil or data == nil then return end
        node.AnchoredPosition = Vector2((index % COLS) * (CELL_W + GAP), -(index // COLS) * (CELL_H + GAP))
        local q = QUALITY[data.quality] or QUALITY[1]
        UI.Get(node, nil, "Image").Color = Color(q[1], q[2], q[3], 1)
        UI.Get(node, "Icon", "Image").Sprite = IconLoader.Load("Goods/" .. data.id)
        UI.SetText(node, "Count", "x" .. data.count)
        UI.SetText(node, "Name", data.name)
    end)
    UI.SetText(self.node, "Box/Footer", string.format("共 %d 件物品", count))
end

function BagPanel:OnHide()
    ObjectUtil.StopItemGroup(self.cell, true)
end

return BagPanel
