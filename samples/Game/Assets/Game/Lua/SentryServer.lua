-- The game's switch for the error-reporting client's own debug lines (the console's
-- "关闭SentryDebugLog" option calls SetDisable).
local SentryServer = { disabled = false }

function SentryServer.SetDisable(disabled)
    SentryServer.disabled = disabled == true
    CS.Engine.Debug.Log("[SentryServer] debug log " .. (SentryServer.disabled and "off" or "on"))
end

return SentryServer
