-- The server list: areas on the left (recent logins first), the area's servers on the right.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")

local LoginPanel_Server = PanelBase.Define()

local CELL_W, CELL_H, GAP = 288, 64, 12

function LoginPanel_Server:OnCreate()
    UI.OnClick(self.node, "Box/Close", self.Hide, self)
    UI.OnClick(self.node, "Dim", self.Hide, self)
    self.tabTemplate = UI.Find(self.node, "Box/Tabs/Tab")
    self.cellTemplate = UI.Find(self.node, "Box/List/Cell")
end

function LoginPanel_Server:SetData(login)
    self.login = login
end

function LoginPanel_Server:OnShow()
    self:BuildTabs()
end

local function clear(parent, keep)
    for i = parent.ChildCount - 1, 0, -1 do
        local child = parent:GetChild(i)
        if child ~= keep then SceneObject.Destroy(child.SceneObject) end
    end
end

function LoginPanel_Server:BuildTabs()
    local tabs = self.tabTemplate.Parent
    clear(tabs, self.tabTemplate)
    self.areas = { { name = "最近登录", servers = {} } }
    local recent = ServerUtil.GetAllRecentServerData()
    for i = 0, recent.Count - 1 do table.insert(self.areas[1].servers, recent[i]) end
    local all = ServerUtil.GetAllArea()
    for i = 0, all.Count - 1 do
        local area = all[i]
        local servers = {}
        for k = 0, area.servers.Count - 1 do table.insert(servers, area.servers[k]) end
        table.insert(self.areas, { name = area.area_name, servers = servers })
    end
    for index, area in ipairs(self.areas) do
        local tab = ObjectUtil.CreateNode(self.tabTemplate.SceneObject, tabs, "Tab" .. index)
        tab:SetActive(true)
        tab.Node.AnchoredPosition = Vector2(0, -8 - (index - 1) * 64)
        UI.SetText(tab.Node, "Label", area.name)
        UI.OnClick(tab.Node, nil, function() self:ShowArea(index) end)
    end
    self:ShowArea(#self.areas[1].servers > 0 and 1 or math.min(2, #self.areas))
end

function LoginPanel_Server:ShowArea(index)
    local list = self.cellTemplate.Parent
    clear(list, self.cellTemplate)
    local area = self.areas[index]
    if area == nil then return end
    local newest = ServerUtil.GetNewestServerData()
    for k, server in ipairs(area.servers) do
        local cell = ObjectUtil.CreateNode(self.cellTemplate.SceneObject, list, "Server" .. server.i)
        cell:SetActive(true)
        local col, row = (k - 1) % 2, (k - 1) // 2
        cell.Node.AnchoredPosition = Vector2(GAP + col * (CELL_W + GAP), -GAP - row * (CELL_H + GAP))
        UI.SetText(cell.Node, "Name", server.n)
        UI.SetActive(cell.Node, "Tag", newest ~= nil and newest.i == server.i)
        local state = UI.Get(cell.Node, "State", "Image")
        state.Color = server.s == 2 and Color(1, 0.42, 0.42, 1) or Color(0.3, 0.85, 0.39, 1)
        UI.OnClick(cell.Node, nil, function()
            if self.login then self.login:SetServer(server) end
            self:Hide()
        end)
    end
end

return LoginPanel_Server
