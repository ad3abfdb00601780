using GameShell.Engine.Math;
using GameShell.Engine.Tests.Assets;

namespace GameShell.BundleBuilder.Tests;

/// <summary>A small game source folder with one asset of every kind, an icon atlas and cross-bundle references.</summary>
public static class GameSource
{
    public static readonly byte[] ProtoBytes = [0, 1, 2, 255, 10, 13];
    public static readonly byte[] FontBytes = [0, 1, 0, 0, 0, 9, 8, 7];

    public static SourceFolder Create() => new SourceFolder()
        .Write("Lua/Core/Entrance.lua", "return 'entrance'")
        .Write("Lua/UI/LoginPanel/LoginPanel.lua", "return 'login'")
        .Write("Lua/UI/Shop/Shop-BuyPanel_Tip.lua", "return 'tip'")
        .Write("Lua/proto/all.bytes", ProtoBytes)
        .Write("Assets/UI/Common/btn.png", PictureBytes.Png(8, 4, new Color32(0, 255, 0, 255)))
        .Write("Assets/UI/Login/Login Bg.jpg", PictureBytes.RedJpeg)
        .Write("Assets/UI/Login/LoginPanel.tmpl", """
            {"name": "LoginPanel", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]},
             "components": [{"type": "Badge", "icon": {"$asset": "UI/Common/btn.png"}, "title": "Login"}],
             "children": [{"name": "Bg", "components": [{"type": "Badge", "icon": {"$asset": "UI/Login/Login Bg.jpg"}}]}]}
            """)
        .Write("Assets/Sounds/click.wav", SoundBytes.Wav(1, 8000, 16, 2000))
        .Write("Assets/Sounds/theme.ogg", SoundBytes.Ogg(2, 44100, 441000))
        .Write("Assets/Fonts/Game.ttf", FontBytes)
        .Write("Assets/Holder/Coin.asset", """{"kind": "SpriteHolder", "sprite": {"$asset": "UI/Common/btn.png"}}""")
        .Write("Assets/Effects/Glow.mat", """
            {"shader": "UI/Anim", "textures": {"_MainTex": {"$asset": "UI/Common/btn.png"}},
             "floats": {"_Speed": 2.5}, "colors": {"_Color": [1, 0, 0]}, "vectors": {"_ClipRect": [1, 2, 30, 40]}}
            """)
        .Write("Assets/Config/items.json", """{"1001": "coin"}""")
        .Write("Assets/UI/Icon/Goods/1001.png", PictureBytes.Png(2, 2, new Color32(255, 255, 0, 255)))
        .Write("Assets/UI/Icon/Goods/1002.png", PictureBytes.Png(2, 2, new Color32(0, 255, 255, 255)))
        .Write("bundles.json", """
            {"bundles": [{"name": "ui/icon/goods/goods", "paths": ["UI/Icon/Goods"], "prefix": "Assets/Arts/Textures/UI/Icon/Goods/"}]}
            """)
        .Write("sprites.json", """{"UI/Common/btn.png": [1, 2, 3, 0]}""")
        .Write("resident.txt", "ui/icon/goods/goods\nUI/Common/btn.png\n")
        .Write("game_configs.dat", "file_path=K3Y!\nbundle_manifest_path=Data/manifest.dat\npath_map_path=Data/map.dat\nresident_map_path=Data/resident.dat\n")
        .Write("Raw/notice.txt", "hello");
}
