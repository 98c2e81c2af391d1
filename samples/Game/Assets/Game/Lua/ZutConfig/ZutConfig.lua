-- The options the host reads from the configuration store. Each key is read by type; a key that is
-- missing answers the type's default and is reported on the console.
return {
    -- Extension managers by type name (";"-separated); empty: only the task scheduler manager.
    ExtManagers = "",
    -- Fragments of bundle names stored enciphered.
    SecurityAssetBundles = "config_",
    -- Platform tag of the content server's folders.
    pf = "kel",
    Project = "Kel sample",
    -- The content server's release folder for this platform (https://…/windows/); empty: no updates.
    -- The Player's --content-url replaces it for one run.
    ContentUrl = "",
    LogFilter = "",
    -- Console errors and exceptions are posted to LogUploadURL (e.g. the development server's
    -- http://127.0.0.1:PORT/log) when DBGLogUpload is on and the game server's ServerBaseInfo.logOn
    -- is not 0 (the sample sets it in Bootstrap/Bootstrap.lua). The Player's --log-upload URL sets
    -- both for one run.
    DBGLogUpload = false,
    LogUploadURL = "",
    -- Captured errors also go to the user-report handlers.
    UserReport = false,
    -- The shader asset the blurred popup backgrounds use (three passes: downsample, x, y).
    BlurShader = "Assets/Game/Res/Shaders/Blur.shader",
    -- Where saved photos go on the desktop; empty: the user's pictures folder (the Player's --photo-dir
    -- sets it for one run).
    PhotoFolder = "",
    -- The invite link the photo screen's QR code shows.
    InviteUrl = "https://kel.example/invite?from=photo",
    DBGLogABLoad = false,
    DBGLogWidgetLoad = false,
    -- Zoom limits of the first game screen (camera half-height in world units).
    MinZoom = 2.0,
    MaxZoom = 12.0,
    -- WebSocket chat room of the first game screen (e.g. the development server's ws://127.0.0.1:PORT/ws/chat);
    -- empty: no chat.
    ChatUrl = "",
    -- The sound of a button whose audioName is empty (a clip under Assets/Game/Res/Sounds).
    DefaultAudioName = "click",
}
