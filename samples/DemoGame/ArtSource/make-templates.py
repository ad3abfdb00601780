#!/usr/bin/env python3
"""Writes the demo game's object templates (.tmpl JSON) under ../Assets from the compact descriptions below.
Run it again after changing a description; the templates it writes are checked in."""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..", "Assets")

GOLD = "#F3D27AFF"
WHITE = "#FFFFFFFF"
DIM = "#C9D2F0FF"

def asset(path): return {"$asset": path}
def ref(path): return {"$ref": path}

def node(name, rect=None, comps=(), children=(), active=True):
    n = {"name": name}
    if not active: n["active"] = False
    n["layer"] = 5
    if rect is not None: n["rect"] = rect
    if comps: n["components"] = list(comps)
    if children: n["children"] = list(children)
    return n

def stretch(l=0, b=0, r=0, t=0):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [-(l + r), -(b + t)], "position": [(l - r) / 2, (b - t) / 2]}

def at(ax, ay, x, y, w, h, px=0.5, py=0.5):
    return {"anchorMin": [ax, ay], "anchorMax": [ax, ay], "pivot": [px, py], "size": [w, h], "position": [x, y]}

def img(sprite=None, color=WHITE, sliced=False, raycast=True):
    c = {"type": "Image", "color": color, "raycastTarget": raycast}
    if sprite: c["sprite"] = asset(sprite)
    if sliced: c["type_"] = "Sliced"
    return c

def lbl(text, size=24, color=WHITE, align="MiddleCenter", bold=False, wrap=False):
    c = {"type": "Label", "text": text, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False,
         "horizontalOverflow": "Wrap" if wrap else "Overflow"}
    if bold: c["fontStyle"] = "Bold"
    return c

def button(name, rect, text, sprite="UI/Common/button_gold.png", size=26, color="#3A2406FF", active=True, extra=()):
    return node(name, rect, [img(sprite, sliced=True), {"type": "UIButton"}],
                [node("Label", stretch(), [lbl(text, size, color, bold=True)])] + list(extra), active=active)

def label(name, rect, text, **kw): return node(name, rect, [lbl(text, **kw)])

def dim_backdrop(): return node("Dim", stretch(), [img(None, "#000000A0")])

def box(name, rect, children, sprite="UI/Common/panel.png"):
    return node(name, rect, [img(sprite, sliced=True)], children)

def title_bar(text, width):
    return node("Title", at(0.5, 1, 0, -6, width - 40, 52, 0.5, 1), [img("UI/Common/title.png")],
                [node("Label", stretch(), [lbl(text, 28, "#3A2406FF", bold=True)])])

def close_button(): return button("Close", at(1, 1, -14, -14, 48, 48, 1, 1), "✕", "UI/Common/button_blue.png", 24, WHITE)

def panel(name, children): return node(name, stretch(), [], children)

def fix_image_types(n):
    # "type" names the component, so the sliced draw mode is written as "type_" above and renamed here.
    for c in n.get("components", []):
        if "type_" in c: c["type"], c["_type"] = c["type"], c.pop("type_")
    for ch in n.get("children", []): fix_image_types(ch)
    return n

def write(path, tree):
    full = os.path.join(ASSETS, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(fix_image_types(tree), f, ensure_ascii=False, indent=1)
        f.write("\n")

# The UI root: camera, event system, the root canvas and the nodes the shell looks for by name.
write("Cameras/UICamera.tmpl", node("UICamera", None, [{"type": "UiCamera"}, {"type": "EventSystem"}], [
    node("Canvas", stretch(), [{"type": "Canvas"}, {"type": "UiRaycaster"}], [
        node("RootSafeArea", stretch(), [], [
            node("Block", stretch(), [img(None, "#00000000")], active=False),
            node("Black", stretch(), [img(None, "#000000B4")], active=False),
            node("BlackTransparent", stretch(), [img(None, "#00000002")], active=False),
            node("ToastParent", at(0.5, 0.5, 0, 120, 10, 10), [{"type": "Canvas", "overrideSorting": True, "sortingOrder": 32000}]),
            node("FPS", at(0, 1, 12, -10, 200, 32, 0, 1), [{"type": "Canvas", "overrideSorting": True, "sortingOrder": 32100}],
                 [node("Text", stretch(), [lbl("FPS:0.0", 22, "#7CFF7CFF", "MiddleLeft", bold=True)])], active=False),
        ]),
        node("Fringe", stretch(), []),
    ]),
]))

# Toasts: a plain rich-text look and two banner looks (styles 3 and 4).
def toast_look(name, sprite, color, active):
    return node(name, {"size": [0, 0]}, [], [
        node("Bg", {"size": [100, 48]}, [img(None, color, raycast=False)]),
        node("Text", {"size": [700, 40]}, [lbl("", 26, WHITE, bold=True)]),
    ], active=active)

write("Cameras/ToastItem.tmpl", node("ToastItem", {"size": [0, 0]}, [
    {"type": "ToastItem", "image": ref("Plain/Bg"), "richTxt": ref("Plain/Text"),
     "styleImageList": [ref("Gold/Bg"), ref("Blue/Bg")], "styleTextList": [ref("Gold/Text"), ref("Blue/Text")], "styleImageWidth": [80, 80]},
], [
    node("Plain", {"size": [0, 0]}, [], [
        node("Bg", {"size": [100, 44]}, [img(None, "#333333FF", raycast=False)]),
        node("Text", {"size": [700, 40]}, [{"type": "RichText", "m_FontSize": 24, "m_LineHeght": 32, "m_HorizontalOverflow": 1,
                                            "m_Alignment": 4, "m_TColor": "#FFFFFFFF", "raycastTarget": False}],
             [node("ZemRichTextRefHeightGo", at(0, 0, 0, 0, 30, 30), [], active=False)]),
    ]),
    toast_look("Gold", None, "#B8862BF0", False),
    toast_look("Blue", None, "#2C6FC4F0", False),
]))

# Login screen.
write("UI/LoginPanel/LoginPanel.tmpl", panel("LoginPanel", [
    node("Bg", stretch(), [img("UI/Login/bg.png", raycast=False)]),
    label("Title", at(0.5, 1, 0, -170, 900, 110), "星落传说", size=84, color=GOLD, bold=True),
    label("Subtitle", at(0.5, 1, 0, -240, 900, 40), "S T A R F A L L   C H R O N I C L E S", size=22, color=DIM),
    box("Box", at(0.5, 0.5, 0, -110, 560, 300), [
        label("AccountCaption", at(0, 1, 40, -62, 100, 40, 0, 0.5), "账号", size=26, color=GOLD, align="MiddleLeft"),
        node("Account", at(0, 1, 140, -62, 380, 56, 0, 0.5), [img("UI/Common/input.png", sliced=True),
              {"type": "InputField", "textComponent": ref("Box/Account/Text"), "placeholder": ref("Box/Account/Placeholder"), "characterLimit": 16}], [
            label("Placeholder", stretch(16, 0, 16, 0), "请输入账号", size=24, color="#7F8AB0FF", align="MiddleLeft"),
            label("Text", stretch(16, 0, 16, 0), "", size=24, color=WHITE, align="MiddleLeft"),
        ]),
        label("ServerCaption", at(0, 1, 40, -140, 100, 40, 0, 0.5), "服务器", size=26, color=GOLD, align="MiddleLeft"),
        node("Server", at(0, 1, 140, -140, 380, 56, 0, 0.5), [img("UI/Common/tab.png", sliced=True), {"type": "UIButton"}], [
            node("State", at(0, 0.5, 22, 0, 14, 14), [img("UI/Common/white.png", "#4CD964FF", raycast=False)]),
            label("Name", stretch(44, 0, 90, 0), "正在获取服务器…", size=24, color=WHITE, align="MiddleLeft"),
            label("Change", at(1, 0.5, -14, 0, 80, 40, 1, 0.5), "换服 ▸", size=22, color=GOLD, align="MiddleRight"),
        ]),
        button("Enter", at(0.5, 0, 0, 56, 260, 68), "进入游戏", size=30),
    ]),
    button("Notice", at(1, 1, -24, -24, 120, 52, 1, 1), "公告", "UI/Common/button_blue.png", 24, WHITE),
    label("Version", at(1, 0, -20, 16, 400, 30, 1, 0), "v1.0.0  GameShell", size=18, color="#9AA3C8FF", align="LowerRight"),
    label("Region", at(0, 0, 20, 16, 500, 30, 0, 0), "", size=18, color="#9AA3C8FF", align="LowerLeft"),
]))

# Server list, shown over the login screen.
write("UI/LoginPanel/LoginPanel_Server.tmpl", panel("LoginPanel_Server", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 900, 560), [
        title_bar("选择服务器", 900),
        close_button(),
        node("Tabs", at(0, 1, 24, -80, 220, 450, 0, 1), [img(None, "#10152AFF")], [
            button("Tab", at(0.5, 1, 0, -8, 200, 56, 0.5, 1), "最近登录", "UI/Common/tab.png", 22, WHITE, active=False),
        ]),
        node("List", at(0, 1, 264, -80, 612, 450, 0, 1), [img(None, "#10152AFF")], [
            button("Cell", at(0, 1, 12, -12, 288, 64, 0, 1), "", "UI/Common/tab.png", 22, WHITE, active=False, extra=[
                node("State", at(0, 0.5, 22, 0, 14, 14), [img("UI/Common/white.png", "#4CD964FF", raycast=False)]),
                label("Name", stretch(44, 0, 12, 0), "", size=22, color=WHITE, align="MiddleLeft"),
                label("Tag", at(1, 1, -8, -6, 60, 24, 1, 1), "新", size=18, color="#FF6B6BFF", align="UpperRight", bold=True),
            ]),
        ]),
    ]),
]))

# Main screen: player bar, currencies, menu buttons; the chat is a sub-panel.
write("UI/MainPanel/MainPanel.tmpl", panel("MainPanel", [
    node("Bg", stretch(), [img("UI/Main/bg.png", raycast=False)]),
    node("Top", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 104], "position": [0, 0]},
         [img("UI/Common/white.png", "#141A33E6")], [
        node("Avatar", at(0, 0.5, 16, 0, 88, 88, 0, 0.5), [img("UI/Main/avatar.png"), {"type": "UIButton"}]),
        label("Name", at(0, 1, 116, -14, 300, 40, 0, 1), "", size=30, color=WHITE, align="MiddleLeft", bold=True),
        label("Level", at(0, 0, 116, 14, 120, 34, 0, 0), "Lv.1", size=24, color=GOLD, align="MiddleLeft", bold=True),
        label("Power", at(0, 0, 236, 14, 260, 34, 0, 0), "战力 0", size=24, color="#FF9F43FF", align="MiddleLeft"),
        node("ExpBar", at(0, 0, 116, 4, 380, 8, 0, 0), [img("UI/Common/white.png", "#2A3156FF", raycast=False)], [
            node("Fill", {"anchorMin": [0, 0], "anchorMax": [0.3, 1], "pivot": [0, 0.5], "size": [0, 0], "position": [0, 0]},
                 [img("UI/Common/white.png", "#5AC8FAFF", raycast=False)]),
        ]),
        node("Gold", at(1, 0.5, -360, 0, 200, 48, 0, 0.5), [img("UI/Common/white.png", "#0B0F22C8", raycast=False)], [
            node("Icon", at(0, 0.5, 4, 0, 40, 40, 0, 0.5), [img("UI/Common/gold.png", raycast=False)]),
            label("Value", stretch(50, 0, 10, 0), "0", size=24, color=WHITE, align="MiddleRight"),
        ]),
        node("Diamond", at(1, 0.5, -140, 0, 120, 48, 0, 0.5), [img("UI/Common/white.png", "#0B0F22C8", raycast=False)], [
            node("Icon", at(0, 0.5, 4, 0, 40, 40, 0, 0.5), [img("UI/Common/diamond.png", raycast=False)]),
            label("Value", stretch(46, 0, 10, 0), "0", size=24, color=WHITE, align="MiddleRight"),
        ]),
        label("ServerName", at(1, 0.5, -380, 0, 260, 40, 1, 0.5), "", size=22, color=DIM, align="MiddleRight"),
    ]),
    node("Menu", at(1, 0, -24, 24, 440, 100, 1, 0), [], [
        button("LevelUp", at(0, 0.5, 0, 0, 132, 84, 0, 0.5), "修炼", size=28),
        button("Bag", at(0, 0.5, 150, 0, 132, 84, 0, 0.5), "背包", "UI/Common/button_blue.png", 28, WHITE),
        button("Settings", at(0, 0.5, 300, 0, 132, 84, 0, 0.5), "设置", "UI/Common/button_blue.png", 28, WHITE),
    ]),
    node("Effects", at(0.5, 0.5, 0, 60, 10, 10), []),
]))

# Chat: messages in rich text inside a mask, an input line, emotes and a send button.
write("UI/MainPanel/MainPanel_Chat.tmpl", node("MainPanel_Chat", at(0, 0, 20, 20, 640, 420, 0, 0), [img("UI/Common/panel.png", "#FFFFFFEE", sliced=True)], [
    label("Caption", at(0, 1, 24, -10, 200, 36, 0, 1), "世界频道", size=24, color=GOLD, align="MiddleLeft", bold=True),
    node("Messages", at(0, 1, 16, -50, 608, 250, 0, 1), [img(None, "#0A0E2099"), {"type": "Mask"}, {"type": "ScrollView", "horizontal": False, "content": ref("Messages/Content")}], [
        node("Content", {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 250], "position": [0, 0]}, [], [
            node("Line", at(0, 0, 10, 0, 588, 40, 0, 0), [{"type": "RichText", "m_FontSize": 22, "m_LineHeght": 30, "m_TColor": "#FFFFFFFF",
                  "m_IsCustomWidthToNewLine": True, "m_CustomWidthToNewLine": 580}],
                 # Emotes and icons are scaled to this child's height.
                 [node("ZemRichTextRefHeightGo", at(0, 0, 0, 0, 32, 32), [], active=False)], active=False),
        ]),
    ]),
    node("Emotes", at(0, 0, 16, 72, 608, 44, 0, 0), [], [
        node(f"Emote{i}", at(0, 0.5, i * 50, 0, 44, 44, 0, 0.5), [img(None), {"type": "UIButton"}])
        for i in range(8)
    ]),
    node("Input", at(0, 0, 16, 16, 470, 48, 0, 0), [img("UI/Common/input.png", sliced=True),
          {"type": "InputField", "textComponent": ref("Input/Text"), "placeholder": ref("Input/Placeholder"), "characterLimit": 60}], [
        label("Placeholder", stretch(14, 0, 14, 0), "说点什么…", size=22, color="#7F8AB0FF", align="MiddleLeft"),
        label("Text", stretch(14, 0, 14, 0), "", size=22, color=WHITE, align="MiddleLeft"),
    ]),
    button("Send", at(1, 0, -16, 16, 118, 48, 1, 0), "发送", size=24),
]))

# Bag: a grid of item cells from the goods atlas.
write("UI/BagPanel/BagPanel.tmpl", panel("BagPanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 820, 560), [
        title_bar("背包", 820),
        close_button(),
        node("Grid", at(0, 1, 30, -84, 760, 440, 0, 1), [], [
            node("Cell", at(0, 1, 0, 0, 176, 200, 0, 1), [img("UI/Common/quality_1.png", sliced=True), {"type": "UIButton"}], [
                node("Icon", at(0.5, 1, 0, -18, 110, 110, 0.5, 1), [img(None, raycast=False)]),
                label("Count", at(1, 1, -12, -110, 80, 30, 1, 1), "", size=22, color=WHITE, align="MiddleRight", bold=True),
                label("Name", at(0.5, 0, 0, 14, 170, 40, 0.5, 0), "", size=22, color=WHITE),
            ], active=False),
        ]),
        label("Footer", at(0.5, 0, 0, 16, 760, 30, 0.5, 0), "", size=20, color=DIM),
    ]),
]))

# A player's card, opened from a name link in the chat.
write("UI/PlayerCardPanel/PlayerCardPanel.tmpl", panel("PlayerCardPanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 520, 340), [
        title_bar("玩家信息", 520),
        close_button(),
        node("Avatar", at(0, 1, 36, -90, 120, 120, 0, 1), [img("UI/Main/avatar.png", raycast=False)]),
        label("Name", at(0, 1, 180, -96, 300, 40, 0, 1), "", size=30, color=WHITE, align="MiddleLeft", bold=True),
        label("Level", at(0, 1, 180, -144, 300, 34, 0, 1), "", size=24, color=GOLD, align="MiddleLeft"),
        label("Uid", at(0, 1, 180, -184, 300, 34, 0, 1), "", size=22, color=DIM, align="MiddleLeft"),
        button("AddFriend", at(0.5, 0, -110, 30, 190, 60), "加为好友", size=26),
        button("Whisper", at(0.5, 0, 110, 30, 190, 60), "私聊", "UI/Common/button_blue.png", 26, WHITE),
    ]),
]))

def setting_row(name, y, caption, value):
    return node(name, at(0, 1, 40, y, 620, 60, 0, 1), [], [
        label("Caption", at(0, 0.5, 0, 0, 220, 50, 0, 0.5), caption, size=26, color=WHITE, align="MiddleLeft"),
        button("Minus", at(0, 0.5, 260, 0, 60, 52, 0, 0.5), "－", "UI/Common/button_blue.png", 28, WHITE),
        label("Value", at(0, 0.5, 330, 0, 120, 50, 0, 0.5), value, size=26, color=GOLD),
        button("Plus", at(0, 0.5, 460, 0, 60, 52, 0, 0.5), "＋", "UI/Common/button_blue.png", 28, WHITE),
    ])

write("UI/SettingsPanel/SettingsPanel.tmpl", panel("SettingsPanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 700, 560), [
        title_bar("设置", 700),
        close_button(),
        setting_row("Music", -90, "音乐音量", "60%"),
        setting_row("Sound", -160, "音效音量", "80%"),
        node("Fps", at(0, 1, 40, -230, 620, 60, 0, 1), [], [
            label("Caption", at(0, 0.5, 0, 0, 220, 50, 0, 0.5), "帧率显示", size=26, color=WHITE, align="MiddleLeft"),
            button("Toggle", at(0, 0.5, 260, 0, 260, 52, 0, 0.5), "关闭", "UI/Common/button_blue.png", 26, WHITE),
        ]),
        button("ZipLogs", at(0, 1, 40, -320, 300, 60, 0, 1), "打包日志", size=26),
        button("Notice", at(0, 1, 360, -320, 300, 60, 0, 1), "下载公告", size=26),
        button("Pay", at(0, 1, 40, -400, 300, 60, 0, 1), "充值 6 元", "UI/Common/button_blue.png", 26, WHITE),
        button("Logout", at(0, 1, 360, -400, 300, 60, 0, 1), "返回登录", "UI/Common/button_blue.png", 26, WHITE),
        label("Status", at(0.5, 0, 0, 24, 640, 60, 0.5, 0), "", size=20, color=DIM, wrap=True),
    ]),
]))

# The dialog raised when the connection is lost.
write("UI/LostConnectionPanel/LostConnectionPanel.tmpl", panel("LostConnectionPanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 560, 320), [
        title_bar("连接断开", 560),
        label("Message", at(0.5, 0.5, 0, 20, 480, 120), "与服务器的连接已断开，\n请检查网络后重新连接。", size=26, color=WHITE, wrap=True),
        button("Reconnect", at(0.5, 0, 0, 34, 260, 68), "重新连接", size=28),
    ]),
]))

# The update window: what the hot update found, a progress bar whose fill the script widens, and one button.
write("UI/UpdatePanel/UpdatePanel.tmpl", panel("UpdatePanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 600, 340), [
        title_bar("发现新版本", 600),
        label("Message", at(0.5, 0.5, 0, 50, 520, 80), "正在检查更新…", size=26, color=WHITE, wrap=True),
        node("Bar", at(0.5, 0.5, 0, -20, 500, 28), [img(None, "#3A4677FF")], [
            node("Fill", at(0, 0.5, 0, 0, 0, 28, 0, 0.5), [img(None, "#F3C24AFF", raycast=False)]),
        ]),
        label("Progress", at(0.5, 0.5, 0, -58, 500, 32), "", size=22, color=DIM),
        button("Action", at(0.5, 0, 0, 30, 240, 64), "继续", size=28),
    ]),
]))

# The notice window.
write("UI/NoticePanel/NoticePanel.tmpl", panel("NoticePanel", [
    dim_backdrop(),
    box("Box", at(0.5, 0.5, 0, 0, 640, 460), [
        title_bar("游戏公告", 640),
        close_button(),
        label("Text", at(0.5, 1, 0, -90, 560, 330, 0.5, 1), "", size=24, color=WHITE, align="UpperLeft", wrap=True),
    ]),
]))

# Level-up burst: golden sparks and the caption, played by the effect manager over the main panel.
write("Effects/UI/LevelUp.tmpl", node("LevelUp", at(0.5, 0.5, 0, 0, 10, 10), [], [
    node("Sparks", at(0.5, 0.5, 0, 0, 10, 10), [
        {"type": "ParticleSystem", "duration": 0.6, "loop": False, "burst": 70, "emissionRate": 30, "startLifetime": 1.1,
         "startSpeed": 320, "startSize": 18, "startColor": "#FFD75AFF", "spreadAngle": 360, "gravity": 260},
        {"type": "ParticleSystemRenderer"},
    ]),
    node("Caption", at(0.5, 0.5, 0, 40, 512, 96), [img("Effects/UI/levelup_text.png", raycast=False)]),
]))
# The animated "wave" emote (number 500) of the chat. Its frames run at the "_Speed" of its material: resting
# speed normally, click speed while the voice message of its line plays.
write("UI/RichText/Tmpls/emoji_speed.mat", {"shader": "UI/Default", "floats": {"_Speed": 1}})
write("UI/RichText/Tmpls/emoji_500.tmpl", node("emoji_500", at(0.5, 0.5, 0, 0, 40, 40), [
    img("UI/RichText/Emote/wave_0.png", raycast=False),
    {"type": "LegacyAnimation", "clip": {"name": "wave", "frameRate": 6, "loop": True,
     "frames": [asset(f"UI/RichText/Emote/wave_{i}.png") for i in range(4)]}},
    {"type": "AnimEmoteMat", "OriginalMat": asset("UI/RichText/Tmpls/emoji_speed.mat"),
     "clickSpeed": 3, "normalSpeed": 1, "image": ref("")},
]))
print("templates written")
