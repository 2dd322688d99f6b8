#!/usr/bin/env python3
"""Writes the arena game's built-in resources: the sprites (drawn here, no image editor needed) and the UI
templates. Run it again after changing it; the output is checked in."""
import json, math, os, shutil, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "Resources", "arena")
# Bundles (packed for the player mode): the help panel, and the art it shows in a bundle of its own, so the
# manifest gives help a dependency on art.
HELP_BUNDLE = os.path.join(HERE, "..", "Bundles", "help")
ART_BUNDLE = os.path.join(HERE, "..", "Bundles", "art")
DEMO = os.path.join(HERE, "..", "Resources", "demo")


def png(path, size, pixel):
    """pixel(x, y) -> (r, g, b, a) in 0..255, y from the top."""
    rows = b"".join(b"\0" + bytes(c for x in range(size) for c in pixel(x, y)) for y in range(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def disc(size, shade=True, glow=False):
    c = (size - 1) / 2
    def pixel(x, y):
        d = math.hypot(x - c, y - c) / (size / 2)
        if glow:
            a = max(0.0, 1 - d) ** 1.5
            return (255, 255, 255, int(255 * a))
        a = min(1.0, max(0.0, (1 - d) * size / 2))  # one pixel of soft edge
        light = 1 - 0.35 * d if shade else 1
        v = int(255 * light)
        return (v, v, v, int(255 * a))
    return pixel


def head(size):
    base = disc(size)
    c = (size - 1) / 2
    eyes = [(c + size * 0.18, c - size * 0.2), (c + size * 0.18, c + size * 0.2)]  # looking along +x
    def pixel(x, y):
        for ex, ey in eyes:
            d = math.hypot(x - ex, y - ey)
            if d < size * 0.07:
                return (20, 20, 30, 255)
            if d < size * 0.14:
                return (255, 255, 255, 255)
        return base(x, y)
    return pixel


def rect(anchor_min, anchor_max, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "anchorMin": list(anchor_min), "anchorMax": list(anchor_max),
            "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}


def node(name, transform, components=(), children=(), active=True):
    n = {"name": name, "layer": 5, "transform": transform, "components": list(components), "children": list(children)}
    if not active:
        n["active"] = False
    return n


def text(value, size=18, align="MiddleLeft", color=(1, 1, 1, 1), raycast=False):
    return {"type": "Text", "text": value, "fontSize": size, "alignment": align, "color": list(color), "raycastTarget": raycast}


def image(color):
    return {"type": "Image", "color": list(color)}


FILL = rect((0, 0), (1, 1))


def label(name, value, anchor, pos, size, font=18, align="MiddleLeft", color=(1, 1, 1, 1), pivot=(0.5, 0.5)):
    return node(name, rect(anchor, anchor, pos, size, pivot), [text(value, font, align, color)])


def button(path, name, caption, anchor, pos, size, color=(0.22, 0.5, 0.85, 1), pivot=(0.5, 0.5)):
    return node(name, rect(anchor, anchor, pos, size, pivot), [image(color), {"type": "Button"}],
                [node("Text", FILL, [text(caption, 20, "MiddleCenter")])])


def input_field(path, name, placeholder, anchor, pos, size, limit=16):
    return node(name, rect(anchor, anchor, pos, size), [
        image((0.95, 0.96, 0.98, 1)),
        {"type": "InputField", "characterLimit": limit,
         "textComponent": {"ref": path + "/Text", "component": "Text"},
         "placeholder": {"ref": path + "/Placeholder", "component": "Text"}}], [
        node("Placeholder", rect((0, 0), (1, 1), (0, 0), (-16, 0)), [text(placeholder, 16, color=(0.55, 0.58, 0.65, 1))]),
        node("Text", rect((0, 0), (1, 1), (0, 0), (-16, 0)), [text("", 18, color=(0.1, 0.12, 0.16, 1))])])


def toggle(path, name, caption, anchor, pos, size, on=False):
    return node(name, rect(anchor, anchor, pos, size), [
        {"type": "Toggle", "graphic": {"ref": path + "/Background/Checkmark", "component": "Image"}, "isOn": on}], [
        node("Background", rect((0, 0.5), (0, 0.5), (12, 0), (24, 24)), [image((0.95, 0.96, 0.98, 1))], [
            node("Checkmark", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (14, 14)), [
                {"type": "Image", "color": [0.2, 0.65, 0.35, 1], "raycastTarget": False}])]),
        node("Label", rect((0, 0), (1, 1), (20, 0), (-40, 0)), [text(caption, 18, color=(0.85, 0.88, 0.95, 1))])])


def write(name, tree):
    with open(os.path.join(OUT, name), "w", encoding="utf-8") as f:
        json.dump(tree, f, ensure_ascii=False, indent=1)
        f.write("\n")


def login_panel():
    c = (0.5, 0.5)
    box = node("Box", rect(c, c, (-140, 0), (460, 460)), [image((0.12, 0.15, 0.24, 0.95))], [
        label("Title", "Brisendal Arena", (0.5, 1), (0, -40), (420, 50), 32, "MiddleCenter"),
        label("LabelName", "名字 Name", (0.5, 1), (-150, -105), (120, 34)),
        input_field("Box/InputFieldName", "InputFieldName", "your name", (0.5, 1), (60, -105), (280, 36)),
        toggle("Box/ToggleKcp", "ToggleKcp", "KCP (UDP) instead of TCP", (0.5, 1), (-10, -155), (400, 30)),
        label("LabelServer", "服务器 Server", (0.5, 1), (-150, -200), (120, 34)),
        input_field("Box/InputFieldServer", "InputFieldServer", "host:port", (0.5, 1), (60, -200), (280, 36), 64),
        toggle("Box/ToggleAutoJoin", "ToggleAutoJoin", "Join at start next time", (0.5, 1), (-10, -245), (400, 30)),
        button("Box/btnPlay", "btnPlay", "开始 Play", (0.5, 1), (0, -300), (220, 48)),
        label("TextStatus", "", (0.5, 0), (0, 62), (420, 40), 16, "MiddleCenter", (1, 0.85, 0.5, 1)),
        label("TextResult", "", (0.5, 0), (0, 26), (420, 34), 17, "MiddleCenter", (0.6, 1, 0.7, 1)),
    ])
    board = node("Board", rect(c, c, (330, 0), (300, 460)), [image((0.08, 0.1, 0.16, 0.9))], [
        label("Title", "Leaderboard", (0.5, 1), (0, -30), (280, 40), 24, "MiddleCenter"),
        node("Avatar", rect((0.5, 1), (0.5, 1), (0, -90), (64, 64)), [image((1, 1, 1, 1))]),
        label("TextBoard", "…", (0.5, 1), (0, -260), (260, 280), 17, "UpperLeft", (0.9, 0.92, 1, 1)),
    ])
    write("LoginPanel.prefab", node("LoginPanel", FILL, [image((0.03, 0.04, 0.08, 0.7))], [box, board]))


def hud():
    tl, tr, bl, br, bc = (0, 1), (1, 1), (0, 0), (1, 0), (0.5, 0)
    with open(os.path.join(DEMO, "Joystick.prefab"), encoding="utf-8") as f:
        joystick = json.load(f)
    joystick["transform"]["anchoredPosition"] = [120, 120]
    ring = {"asset": "Assets/Resources/arena/body.png"}
    joystick["children"][0]["components"][0]["sprite"] = ring  # the base
    joystick["children"][0]["children"][0]["components"][0]["sprite"] = ring  # the knob
    for c in joystick["components"]:  # references inside a template start at its root, now the HUD
        for k, v in c.items():
            if isinstance(v, dict) and "ref" in v:
                v["ref"] = "Joystick/" + v["ref"]
    write("Hud.prefab", node("Hud", FILL, [], [
        label("TextScore", "score 0", tl, (20, -20), (320, 36), 24, pivot=(0, 1)),
        label("TextPlayers", "", tl, (20, -56), (320, 28), 16, color=(0.8, 0.85, 1, 1), pivot=(0, 1)),
        label("TextPing", "ping … ms", tr, (-20, -20), (260, 30), 18, "MiddleRight", pivot=(1, 1)),
        label("TextBoard", "", tr, (-20, -104), (260, 80), 15, "UpperRight", (0.85, 0.9, 1, 1), pivot=(1, 1)),
        button("btnFps", "btnFps", "FPS", tr, (-20, -60), (90, 34), (0, 0, 0, 0.45), pivot=(1, 1)),
        button("btnMusic", "btnMusic", "Music: on", tr, (-120, -60), (150, 34), (0, 0, 0, 0.45), pivot=(1, 1)),
        button("btnEffects", "btnEffects", "Effects: on", tr, (-280, -60), (150, 34), (0, 0, 0, 0.45), pivot=(1, 1)),
        button("btnHelp", "btnHelp", "?", tr, (-440, -60), (40, 34), (0, 0, 0, 0.45), pivot=(1, 1)),
        label("TextChat", "", bc, (80, 70), (560, 130), 16, "LowerLeft", (0.92, 0.95, 1, 1), pivot=(0.5, 0)),
        input_field("InputFieldChat", "InputFieldChat", "chat: type and press Enter", bc, (80, 30), (560, 34), 120),
        joystick,
    ]))


def leave_dialog():
    c = (0.5, 0.5)
    write("LeaveDialog.prefab", node("LeaveDialog", FILL, [image((0, 0, 0, 0.55))], [
        node("Box", rect(c, c, (0, 0), (420, 200)), [image((0.12, 0.15, 0.24, 1))], [
            label("Text", "离开竞技场？ Leave the arena?", (0.5, 1), (0, -55), (380, 50), 22, "MiddleCenter"),
            button("LeaveDialog/Box/btnYes", "btnYes", "Leave", (0.5, 0), (-95, 50), (160, 46), (0.75, 0.3, 0.3, 1)),
            button("LeaveDialog/Box/btnNo", "btnNo", "Stay", (0.5, 0), (95, 50), (160, 46)),
        ])]))


HELP = [
    ("Steer", "Drag the joystick (bottom left) or hold the mouse there: your snake turns toward it. Push it to the edge to boost; boosting burns length."),
    ("Eat", "Glowing dots are food: each makes you longer and scores a point. A snake that dies leaves food behind."),
    ("Survive", "Touching another snake's body or the arena's wall ends your round. Make others run into you: +10 per kill."),
]


def picture(kind, size=96):
    """The help pages' pictures: the joystick, a head among food, two bodies crossing."""
    c = (size - 1) / 2
    def pixel(x, y):
        d = math.hypot(x - c, y - c)
        if kind == "steer":
            if abs(d - size * 0.4) < 2.5:
                return (200, 210, 230, 255)
            if math.hypot(x - c - size * 0.18, y - c + size * 0.12) < size * 0.14:
                return (245, 245, 250, 255)
        elif kind == "eat":
            if math.hypot(x - size * 0.3, y - c) < size * 0.13:
                return (102, 204, 115, 255)
            for fx in (0.55, 0.72, 0.88):
                if math.hypot(x - size * fx, y - c) < size * 0.05:
                    return (255, 215, 80, 255)
        else:
            for k in range(9):
                t = k / 8
                if math.hypot(x - size * (0.1 + 0.8 * t), y - size * 0.5) < size * 0.06:
                    return (90, 150, 240, 255)
                if math.hypot(x - size * 0.5, y - size * (0.1 + 0.8 * t)) < size * 0.06 and t < 0.45:
                    return (240, 115, 90, 255)
        return (0, 0, 0, 0)
    return pixel


def help_pages(name, pictures):
    pages = []
    for i, (title, body) in enumerate(HELP):
        children = [
            label("Title", f"{i + 1}/{len(HELP)}  {title}", (0.5, 1), (0, -30), (440, 40), 24, "MiddleCenter"),
            node("Body", rect((0.5, 0.5), (0.5, 0.5), (50 if pictures else 0, -20), (340 if pictures else 440, 150)), [
                text(body, 18, "UpperLeft", (0.9, 0.92, 1, 1))]),
        ]
        if pictures:
            children.append(node("Picture", rect((0, 0.5), (0, 0.5), (70, -10), (96, 96)), [
                {"type": "Image", "color": [1, 1, 1, 1], "raycastTarget": False,
                 "sprite": {"asset": f"Assets/Resources/art/help{i + 1}.png"}}]))
        pages.append(node(f"Page{i + 1}", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (480, 240)), [image((0.14, 0.18, 0.3, 1))], children))
    return node(name, rect((0.5, 0.5), (0.5, 0.5), (0, 0), (500, 260)), [
        image((0, 0, 0, 0.6)), {"type": "RectMask2D"}, {"type": "PageView", "content": {"ref": "Content"}, "vertical": False, "kind": 2}], [
        node("Content", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (500 * len(HELP), 260)), [], pages),
        button("btnClose", "btnClose", "×", (1, 1), (-6, -6), (34, 34), (0.6, 0.25, 0.25, 1), pivot=(1, 1)),
    ])


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "body.png"), 32, disc(32))
    png(os.path.join(OUT, "head.png"), 40, head(40))
    png(os.path.join(OUT, "food.png"), 24, disc(24, glow=True))
    for f in ["music.wav", "click.wav", "dancer-skeleton.json", "dancer.atlas.txt", "dancer.png", "dancer.asset"]:
        shutil.copyfile(os.path.join(DEMO, f), os.path.join(OUT, f))
    write("Mascot.prefab", {"name": "Mascot", "components": [{"type": "SkeletonAnimation"}]})
    login_panel()
    hud()
    leave_dialog()
    # The built-in copy has no pictures: it is what the editor's loose files show, without bundles.
    write("HelpPages.prefab", help_pages("HelpPages", pictures=False))
    os.makedirs(HELP_BUNDLE, exist_ok=True)
    os.makedirs(ART_BUNDLE, exist_ok=True)
    for i, kind in enumerate(["steer", "eat", "survive"]):
        png(os.path.join(ART_BUNDLE, f"help{i + 1}.png"), 96, picture(kind))
    with open(os.path.join(HELP_BUNDLE, "HelpPanel.prefab"), "w", encoding="utf-8") as f:
        json.dump(help_pages("HelpPanel", pictures=True), f, ensure_ascii=False, indent=1)
        f.write("\n")


main()
