## Development server (`tools/DevServer`)

`DevServerHost` runs on the ServerKit Kestrel server (127.0.0.1 by default, only the last 100 requests
recorded). Routes: `/content/` and `/scripts/` serve their folders (nothing outside them; a release's
"release.json" and "release.sig" are served beside its "version.txt" like any other file), `/zip/FOLDER`
zips a content folder in memory, `/ws/echo` echoes, `/ws/chat` is a `ChatRoom` (a send lock per client,
every message broadcast to all, 64 KiB per message), `/log` keeps the last 1,000 "logStr" posts in a
`LogCollector` and lists them on GET (indented JSON, relaxed escaping so the text reads as written). At start
it prints one `--content-url` per platform folder of the release (a subfolder holding "version.txt") and the
`--dev-scripts` URL; SIGINT and SIGTERM (`PosixSignalRegistration`) end it through the host's disposal, exit 0. Room for the later user-report and error-envelope endpoints is a
new route in `DevServerHost.Routes`.
The sample's boot path (`samples/Game`): "Bootstrap/Bootstrap.lua" (boot bundle) sets
`App.OnInitedCallback` and `Bootstrap.OnLauncherInit`, colours the launcher and drives it from the
routine manager's schedule function. Before `App.InitEnv` it sets the global `ServerBaseInfo`
(`logOn = 1`: the sample has no game server to ask); after it, it installs the pack rule, reads the
start-up information and runs the updater, whose `progress(fraction, text, args…)` fills the
launcher's bar and status line from the download task's `onProgress` (bytes of the files done plus
those in flight, files done out of files to fetch; a retry round carries the bytes of the files that
already arrived) and whose `Updater.onFailure(text, args…)` shows what failed for `FAILURE_FRAMES`
frames; texts are simplified-Chinese source texts translated through the launcher's `TextLocale`
(the "cfg" tables). Each visible change is logged as "[Launcher] P% text". When the updater is done
without a restart, the boot calls `App.EnterGameMain`. "ZutConfig/ZutConfig.lua" returns the options; the Lua scheduler
"core.Tasks.TaskSchedule.TaskScheduler" lives in the core bundle. Screens: "Screens/Screens.lua" is
the screen switcher (a table of named screen modules, the default first); the boot script calls its
`Announce` as soon as scripts load, which offers the names to the Player (`Player.ScreenRequest.Offer`:
the answer is the screen to open, or "" when the Player lists the names or refuses an unknown one and
quits at the end of that frame); "Main" `Init` removes the launcher and opens the chosen screen, `Free`
closes it. The `game` screen ("Screens/Game.lua") builds the map and subscribes to the input manager's
move and zoom events and the `R` key, and unsubscribes in its `Close` (host delegates into Lua must be
gone before the environment is freed). Its map objects ("Play/MapObjects.lua") bring their own event
system, a `Physics2DRaycaster` on the map camera and a `GraphicRaycaster` on "Canvas" (destroyed again
in `Close`): buildings with a `BoxCollider2D` and an `InputTarget`, a crate with a `Drag2D` on x, a HUD
button opening a panel; the map's own pan and coin drop ask `MapObjects.Hit` what a press landed on and
leave presses on objects and on the HUD to them. The `tutorial` screen ("Screens/Tutorial.lua") starts the
guide ("Play/Guide.lua") over its button and house, counting frames on a Lua target action (taken back in
`Close`). `drawing-check` loads the Player's `DrawingCheck` scene in
place of the first one. `docs/screens.md` tells how to add a screen. Scene 0 is the Player's
`BootScene` (camera, "Canvas" scaled against the portrait design 750 x 1334 with a `CanvasHelper` and
its child "SafeArea", `Main`); scene 1 its `DrawingCheck`. The payload cipher key is read from "buildInfo.json"
("secretKey") by `Bootstrap.Boot` before the first script runs, unless a key is configured already.

