-- World chat: each line is rich text with the sender as a link to a player card; emotes from a bar, sent when clicked.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local DataCenter = require("Core/DataCenter")
local EventManager = require("Manager/EventManager")

local MainPanel_Chat = PanelBase.Define()

local LINE_GAP = 6
local LINE_WIDTH = 588
local MIN_HEIGHT = 30
local MAX_LINES = 30
-- Lines are placed one below the other in ever larger numbers; after this many the column starts again from 0.
local RESTART_AFTER = 1000
local QUALITY_COLORS = { "c9d2f0ff", "6fe38aff", "6fb6ffff", "c38bffff" }

function MainPanel_Chat:OnCreate()
    self.content = UI.Find(self.node, "Messages/Content")
    self.column = UI.Find(self.node, "Messages/Content/Lines")
    self.template = UI.Find(self.node, "Messages/Content/Lines/Line")
    self.input = UI.Input(self.node, "Input")
    self.lines = {} -- oldest first
    self.placed = 0
    UI.OnClick(self.node, "Send", self.OnSend, self)
    for i = 0, 7 do
        local code = string.format("<emote=%03d>", i + 1)
        -- The box is plain text, where a tag would show as it is typed: an emote is sent at once, after what was typed.
        UI.OnClick(self.node, "Emotes/Emote" .. i, function() self:Send(self.input.Text .. code) end)
        UI.Get(self.node, "Emotes/Emote" .. i, "Image").Sprite =
            IconLoader.Load(string.format("Emote/emoji_%03d", i + 1))
    end
    EventManager.Instance:AddListener("CHAT", self.OnChat, self)
    EventManager.Instance:AddListener("ENTER_GAME", self.OnEnter, self)
end

function MainPanel_Chat:OnShow()
    if #self.lines == 0 then self:OnEnter() end
end

function MainPanel_Chat:OnEnter()
    local p = DataCenter.Instance.player
    if p == nil then return end
    -- An icon tag reaches to the last ">" of its line, so it comes last on its line.
    self:AddLine(string.format("<color=ffd75aff>【系统】</color>欢迎来到" ..
        "<color=ff9f43ff80d8ffff><b>星落大陆</b></color>，<u>%s</u>！" ..
        "<i>点击玩家名字查看信息</i><r>今日签到奖励已发放 x25 <icon=1004>", p.name))
    self:AddLine("<color=80d8ffff>【公告】</color>新区<size=26><color=ff6b6bff>星河</color></size>火爆开启 <emote=500>  " ..
        "<d>旧活动已结束</d>  <url=voiceData_3_3><color=6fe38aff>▶ 语音消息 3\"</color></url>")
end

function MainPanel_Chat:OnSend()
    self:Send(self.input.Text)
end

function MainPanel_Chat:Send(text)
    if text == "" then return end
    Game.SendChat(text)
    self.input.Text = ""
end

function MainPanel_Chat:OnChat(msg)
    local color = QUALITY_COLORS[1 + (msg.level // 10) % #QUALITY_COLORS]
    local me = DataCenter.Instance.player
    local nameColor = (me and msg.uid == me.uid) and "ffd75aff" or color
    local line = string.format("<url=player:%d:%s:%d><color=%s>[%s]</color></url> " ..
        "<size=18><color=9aa3c8ff>Lv.%d</color></size> %s",
        msg.uid, msg.name, msg.level, nameColor, msg.name, msg.level, msg.text)
    self:AddLine(line)
end

-- A line object is made once and reused for newer text when it is the oldest; its rich text says when its
-- height changes, so heights are never read each frame. A line whose height changes after it was placed (an
-- emote that arrived later) has the column placed again at once.
function MainPanel_Chat:NewLine()
    local go = ObjectUtil.CreateNode(self.template.SceneObject, self.column, "Line")
    go:SetActive(true)
    local entry = { go = go, node = go.Node, rich = go:GetComponent("RichText"), h = MIN_HEIGHT }
    entry.rich.onLinkClick = function(arg) self:OnLink(arg) end
    entry.rich.onPreferredHeightChanged = function(height)
        local h = math.max(MIN_HEIGHT, height)
        if h == entry.h then return end
        entry.h = h
        if not entry.setting then self:Layout() end
    end
    return entry
end

function MainPanel_Chat:AddLine(markup)
    local entry = #self.lines < MAX_LINES and self:NewLine() or table.remove(self.lines, 1)
    entry.setting = true
    entry.rich.text = markup
    entry.setting = false
    local last = self.lines[#self.lines]
    table.insert(self.lines, entry)
    if last == nil or self.placed >= RESTART_AFTER then
        self:Layout()
    else
        self:Place(entry, last.bottom + LINE_GAP)
        self:ShowNewest()
    end
end

-- Lines hang down from the top of the column; a line's size is set only when its height changed.
function MainPanel_Chat:Place(entry, top)
    entry.top = top
    entry.bottom = top + entry.h
    if entry.sized ~= entry.h then
        entry.node.SizeDelta = Vector2(LINE_WIDTH, entry.h)
        entry.sized = entry.h
    end
    entry.node.AnchoredPosition = Vector2(10, -entry.bottom)
    self.placed = self.placed + 1
end

-- Newest line at the bottom: the column is moved up so that its last line ends one gap above the content's
-- bottom; the content is as tall as the lines, and scrolled to its end.
function MainPanel_Chat:ShowNewest()
    local first, last = self.lines[1], self.lines[#self.lines]
    local height = math.max(250, last.bottom - first.top + 2 * LINE_GAP)
    if height ~= self.height then
        self.height = height
        self.content.SizeDelta = Vector2(0, height)
    end
    self.column.AnchoredPosition = Vector2(0, last.bottom + LINE_GAP)
    self.content.AnchoredPosition = Vector2(0, 0)
end

function MainPanel_Chat:Layout()
    self.placed = 0
    local top = 0
    for _, entry in ipairs(self.lines) do
        self:Place(entry, top)
        top = entry.bottom + LINE_GAP
    end
    if #self.lines > 0 then self:ShowNewest() end
end

function MainPanel_Chat:OnLink(arg)
    -- A voice link is "voiceData_<id>_<seconds>": the rich text plays its line's emote fast for that long.
    local seconds = string.match(arg, "^voiceData_%w+_(%d+)$")
    if seconds then
        ToastManager.Instance:Show("正在播放语音消息…", 4, tonumber(seconds))
        return
    end
    local kind, a, b, c = string.match(arg, "^(%w+):?([^:]*):?([^:]*):?([^:]*)$")
    if kind == "player" then
        UIManager.Instance:ShowPanel("PlayerCardPanel", { uid = tonumber(a), name = b, level = tonumber(c) })
    end
end

return MainPanel_Chat
