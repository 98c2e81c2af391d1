using Base;
using LuaBridge;
using ZU;

// Host classes the Lua game code uses most get generated bindings (direct member access). Add a class here once
// it exists; everything not listed is still reached from Lua by its full name through reflection.
[assembly: LuaBindings(
    typeof(App), typeof(Bootstrap), typeof(KelRuntime), typeof(ZutConfig), typeof(RoutineManager), typeof(TimeManager),
    typeof(LuaManager), typeof(LuaTarget), typeof(ResourceConfig), typeof(ResourceManager), typeof(HashKey),
    typeof(RetryableRequest), typeof(DownloadManager), typeof(Encryption), typeof(NetworkManager), typeof(PoolManager),
    typeof(PoolManagerExt), typeof(LogGlobal), typeof(LogMgr), typeof(Logger), typeof(LogManager), typeof(SdkManager),
    typeof(InputMgr), typeof(Utilities), typeof(ZU.WebSocket), typeof(WSBuffer), typeof(HttpClientAsync), typeof(Pool),
    typeof(DownloadTask), typeof(ResInfo), typeof(InputTarget), typeof(Drag2D),
    typeof(Locale), typeof(LocalePath), typeof(LocaleTextParam), typeof(LanguageInfo), typeof(TextLocale), typeof(ImageLocale),
    typeof(RawImageLocale), typeof(SceneObjectLocale),
    typeof(ScreenSetting), typeof(BgSetting), typeof(WorldSpaceCanvasScaler), typeof(Overturn), typeof(OverturnItem), typeof(ConfirmDialog),
    typeof(CanvasHelper), typeof(UIFlippable), typeof(ZuImage),
    // Error reports and screenshots, which the game's Lua configures and triggers.
    typeof(SentryMgr), typeof(ScreenShot),
    // Setters Lua calls as methods of scene objects, components and transforms.
    typeof(SceneObjectExtensions), typeof(ComponentExtensions),
    // The tutorial guide's overlay.
    typeof(HollowOutMask),
    // The game's widgets, set from Lua every time a screen shows a portrait, a bar or a chart.
    typeof(Head), typeof(ProgressBar), typeof(Radar), typeof(ZuCenterLayout),
    typeof(ZuRichTextUI), typeof(ZuRichText), typeof(RichTextLink), typeof(RichTextAssetLoader), typeof(EmojiRegex), typeof(RichTextLocale))]
