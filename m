## The engine (`src/Engine`)

The engine layer is our own small engine: scene objects, components, the frame, scenes, routines,
time, input and platform services. It knows nothing of the host, the Lua bridge or raylib; a
backend (`IPlatformBackend`) supplies the window, events, input, drawing and presenting.
`Engine.Headless.HeadlessBackend` draws nothing, keeps all state and runs frames with a fixed delta.

Where things live:

| Folder | What |
|---|---|
| `Math/` | value types with lower-case fields (`Vector2/3/4`, `Quaternion`, `Color`, `Rect`, `Matrix4x4`, `Mathf`...) |
| `Core/` | `EngineObject`, `SceneObject`, `Component`, `Behaviour`, `Transform`, `RectTransform`, cloning (`ComponentFields`, `SerializedAttribute`) and the object world |
| `Routines/` | `Routine` and the wait kinds |
| `Timing/` | `Time`, `IClock`, `SystemClock`, `ManualClock` |
| `Threading/` | `MainThread` (scheduler) and the loop's `SynchronizationContext` |
| `Loop/` | `GameLoop`, frame phases, `IPlatformBackend`, start-up hooks |
| `Scenes/` | `Scene`, `SceneManager`, `ISceneSource`, `AsyncOperation` |
| `Input/` | `Input`, `KeyCode`, `KeyEdge`, `Touch`, `IInputSource`, `InputEvents`, `ScriptedInput`, `InputScript` (+ `InputScriptParser`, `InputStep`) |
| `Platform/` | `Application`, `Debug` (console), `Preferences`, `Screen`, `SystemInfo`, `Clipboard`, `UrlOpener` (+ `IUrlOpener`, `SystemUrlOpener`, `RecordingUrlOpener`), `IAndroidJavaBridge` |
| `RichText/` | the rich-text renderer: markup, layout, font chain, materials and gradients, the UI and world labels (see "Rich text") |
| `Headless/` | the headless backend |
| `Backend/` | the backend surface (namespace `Engine.Backend`): what a graphics device may read and keep on engine objects; see "The backend surface" |
| `Events/` | the UI event system: `EventSystem`, `PointerEventData`, raycasters (`GraphicRaycaster`, `Physics2DRaycaster`), handler interfaces, `ExecuteEvents`, `IColliderMouseHandler` |
| `Physics/` | 2D colliders (`BoxCollider2D`, `CircleCollider2D`, `PolygonCollider2D`, `Physics2D` point queries, `EarClipping`), the overlap pass (`Overlaps2D`, `ICollision2DHandler`, `Collision2D`, `Rigidbody2D`) and the bounds-only `BoxCollider` with `Physics.Raycast` |
| `Animation/` | `SkeletonAnimation`, the flipbook stand-in for skeletal animations (frames per animation name from a sprite sheet named "<anim>_<n>", `AnimationName`, `loop`, `timeScale`, `framesPerSecond`), drawn as a sprite tinted by its `Skeleton`'s colour and alpha; `AnimationClip` (length, loop, property curves, keyframe events), the legacy `Animation` player and the `Animator` (one layer of `RuntimeAnimatorController` states) |
| `Tilemaps/` | `Grid`, `Tilemap` (cells to `TileBase` objects, authored `palette` and `cells`), `Tile`, `TileData`, `TilemapRenderer`, `BoundsInt` |
| `Curves/`, `Particles/` | `AnimationCurve` (keys with tangents), `Gradient`; `ParticleSystem` (modules, CPU simulation), `ParticleSystemRenderer`, `MinMaxCurve`, `MinMaxGradient` |
| `Tweening/` | tweens (namespace `Engine.Tweening`; see "Tweens, timelines and sounds") |
| `Timeline/` | timelines: `TimelineAsset`, `TrackAsset`, `TrackMixer`, `PlayableDirector` (namespace `Engine.Timeline`) |
| `Audio/` | `AudioClip`, `AudioSource`, `AudioListener`, `AudioSystem`, `IAudioDevice`, `SilentAudioDevice` |
| `UI/Controls/` | the toolkit's controls (namespace `Engine.UI`): `Selectable` (+ `ColorBlock`), `Button`, `Toggle`, `ToggleGroup`, `Slider`, `InputField`, `ScrollRect`, `UIEvent`; `CanvasGroup` and `RectMask2D` sit in `UI/` |

### The frame

`GameLoop.StepFrame()` runs these named phases in order (`GameLoop.Phases`; each name is a constant on
`FramePhases` whose doc comment says what the phase runs; other subsystems insert their own with
`InsertPhaseBefore/After`, anchored on those constants):

1. `Time`: frame count + 1; the frame delta is the fixed delta (headless, `--fixed-step`) or the
   clock's elapsed time; the scaled delta is clamped to `Time.maximumDeltaTime` and multiplied by
   `Time.timeScale`. `Time.time` is the sum of scaled deltas including this frame's. With
   `GameLoopOptions.ClockFollowsFrames` the real-time clock also advances by the fixed delta, so
   real-time waits and time-outs fall on the same frame in every run.
2. `Events`: the backend polls window events (size, focus, pause, close).
3. `Input`: the backend's `IInputSource` reports into `Input` (key and button presses and releases in
   order, mouse, wheel, text, touches), then every source added with `Input.AddScriptedSource`, in
   order, into the same frame's events.
   Then `WebRequests`: each web request sent on the main thread publishes its worker's progress (see "The engine's web request").
4. `Scenes`: synchronous loads requested during the previous frame, unloads, asynchronous loads.
5. `Start`: `Start` of every behaviour enabled since the last Start phase.
6. `FixedSteps`: zero or more fixed steps, while `fixedTime + fixedDeltaTime <= time`; each runs
   `FixedUpdate` then routines waiting for `WaitForFixedUpdate`. A long stall gives at most
   `maximumDeltaTime / fixedDeltaTime` steps because the delta is clamped first.
   Then `Overlaps2D`: the 2D colliders' overlap pass (see "Overlaps of 2D colliders").
7. `Update`.
   Then `Tweens`: tweens in normal update mode (see "Tweens, timelines and sounds").
8. `Routines`: routines waiting for the next frame, seconds (scaled or real time), custom
   conditions (`CustomYieldInstruction`, `AsyncOperation`) or a `Task`. A wait begun in this frame
   is never satisfied before the next one.
9. `Dispatcher`: `await` continuations posted to the loop's `SynchronizationContext`, then
   `MainThread` work (posted, delayed, repeating, per-frame).
10. `LateUpdate`.
   Then `Audio`: the audio device's frame (looping voices restart, ended ones are freed).
11. `Render`: `backend.Render(loop)`; cameras and UI draw here.
12. `EndOfFrame`: routines waiting for `WaitForEndOfFrame` (screenshots read pixels here).
13. `Destroy`: deferred destroys that are due.
14. `Present`: `backend.Present(loop)`.

After the phases, a requested quit (or a closed window) runs the quit road.

Lifecycle of a behaviour:

- `Awake` once, when its object is first running (active in the hierarchy, in a loaded scene),
  immediately in `AddComponent` for a running object; then `OnEnable` if enabled. Per object, the
  components in order; parents before children.
- `Start` once, in the next `Start` phase, only while still enabled; the behaviour joins the
  update lists after its `Start` (so a behaviour added during `Update` starts next frame).
- `FixedUpdate`, `Update`, `LateUpdate` only for types that override them (found once per type).
  The lists tolerate additions and removals during a pass: removals leave a hole, additions wait
  for the next pass. An exception is logged and the pass goes on.
- `OnDisable` when disabled, when the object becomes inactive, and before destruction.
  `IsActiveAndEnabled` is true from `OnEnable` until `OnDisable` (false during `Awake`, and
  always on templates).
- `OnTransformParentChanged` (the moved object and its subtree) and `OnTransformChildrenChanged`
  (the old and new parent) go to awake behaviours of running objects. Renderers compare
  `Transform.LayoutVersion` to notice moves and rectangle changes, parents included.
- `OnDestroy` once, only if the behaviour was awake. Destroying an object disables the whole
  subtree first, then calls `OnDestroy` parents before children; then the objects compare equal
  to null. `Destroy` waits for the `Destroy` phase (with a delay: the first frame whose scaled time
  reaches it); `DestroyImmediate` does it at once.
- Application callbacks (`OnApplicationFocus`, `OnApplicationPause`, `OnApplicationQuit`) go to
  enabled behaviours on active objects, then the `Application` events (`FocusChanged`,
  `PauseChanged`, `Quitting`; `LowMemory` is only an event).
- Quit: `OnApplicationQuit`, `Application.Quitting`, every object destroyed (disable, destroy),
  preferences saved, backend shut down. Asked for inside a frame it happens when the frame ends;
  asked for by a start-up hook, once `Start` has run the hooks (a hook's caller, such as a Lua
  callback still on the stack, must not see its environment torn down under it).
- Routines belong to the behaviour that started them: they stop when it is destroyed or its object
  becomes inactive (disabling the behaviour alone does not stop them). A routine runs at once up to
  its first yield. A nested routine resumes its parent in the frame it finishes; a failing nested
  routine ends its parent too.

Scenes: the build list is registered in code (`SceneManager.RegisterScene(name, build)`); scene 0
is the first scene, loaded by `GameLoop.Start()` between the `BeforeSceneLoad` and `AfterSceneLoad`
hooks. While a builder runs, its objects are dormant; they wake together when the build ends, then
`sceneLoaded` is raised. Bundles add scenes through `ISceneSource`. A synchronous load called
outside a frame happens at once; called inside a frame it completes at the start of the next frame.
An asynchronous load reports 0.9 in the next frame's `Scenes` phase and activates there unless
`allowSceneActivation` is false. Objects passed to `DontDestroyOnLoad` move to the kept-objects
scene and survive single loads, as do root objects whose hide flags include all of `DontSave` (52).
A new `GameLoop` resets the world, the build list, time and input.

Start-up hooks: static methods with `[RuntimeInitializeOnLoad(stage)]`, found in the assemblies
that reference the engine (or the list in `GameLoopOptions.HookAssemblies`), each called once per
process: a restart that loads scene 0 again, or a second loop, does not call them again.

Cloning (`Instantiate`) copies the saved fields listed by `ComponentFields` (public fields and
`[Serialized]` non-public ones; values, engine-object references, arrays and lists of them,
`[Serializable]` classes). References to objects inside the cloned tree point at the clone's
counterparts; references outside stay. The clone is named "(Clone)" after the original, and wakes
after it is fully built and placed. The template format uses the same field list.

Coordinates: `Input.mousePosition` and touch positions are screen pixels with the origin at the
bottom-left corner; y grows upwards, as in UI rectangles. Window backends flip their device's
top-left coordinates.

Scripted input. `Input.AddScriptedSource` merges a source after the backend's own, whichever backend
runs (a new loop drops them): this one path is how the Player's `--input-at` reaches a window run and a
headless run alike. `InputScript` is such a source: `InputScriptParser` turns a line
`N:EVENT[;EVENT...]` (key down/up/tap, text, mouse move/press/release/click/drag, wheel, touches, tap,
swipe, pinch; grammar in `InputScriptParser.Grammar`) into `InputStep`s, compound events spread over
the frames they span, positions in top-left window pixels; in each frame's poll the script applies
the steps due (`Time.frameCount`) to a `ScriptedInput`, flipping y by `Screen.height`. A malformed line
throws `FormatException` quoting the bad part. `ScriptedInput` keeps a scripted pointer position
until the position reported before it (the device's) changes, so a scripted click does not jump back
to the real pointer in the next frame.

Platform services: `Screen` (size, dpi, safe area, orientation; set by the backend, which also
applies `Screen.SetResolution` requests), `SystemInfo` and `Application` (device, language,
reachability, directories, focus/pause, `Quit()`), `Preferences` ("prefs.json" in the save
directory, written atomically, saved at quit; a damaged file gives a console error, is copied to
"prefs.json.corrupt" and the store starts empty; a missing file is a normal first run and silent),
`Clipboard` (in-memory unless the backend supplies the system's) and `IAndroidJavaBridge` (an
interface only; `AndroidJava.SendMessage(object, method, text)` delivers messages from Java to
the active object of that name on the main thread).

### Input

A source (`IInputSource`) reports what happened since the last frame into `InputEvents`: presses and
releases of keys and mouse buttons in the order they happened, the mouse position, wheel movement
(summed), typed characters in order, and the fingers that are down. `Input` keeps, besides the per-key
flags (`GetKeyDown`, `GetKey`, `GetKeyUp`), the frame's ordered edge list (`keyEdgeCount`,
`GetKeyEdge(i)` → `KeyEdge`): a press and release inside one frame make `GetKeyDown` and `GetKeyUp`
both true while `GetKey` is false, and three clicks inside one frame are six edges. A release of a key
that is not held, or a press of one that is, is no edge. The edge list grows only when a frame brings
more edges than any before, so steady frames do not allocate. `inputString` is the frame's text.
"Mouse ScrollWheel" reads 0.1 per wheel notch.

The window backend feeds every event between two frames (`Engine.Raylib/GlfwEventTap`). raylib keeps
only each key's and button's state at the end of its event poll, a queue of key presses (no releases,
at most 16) and of characters (at most 16), and only the last wheel notch; its event recorder
("automation events") compares the same states once a frame inside `EndDrawing`, so it loses the same
clicks (both read from the shipped library's code). The windowing library built into raylib calls back
on every event but exports none of its functions; its callback setters are still named in the
library's symbol table. The tap finds the loaded library through `/proc/self/maps`, reads that table
(`ElfSymbols`), accepts it only when an exported function's table address matches the loader's, sets
its own key, button, wheel and character callbacks, and passes each event on to raylib's, so raylib's
own state (held keys, gestures) is unchanged. If the lookup fails (another platform, a stripped
library) the backend warns once ("Window input is read once per frame ...") and falls back to raylib's
end-of-frame state plus its key-press queue: key taps survive, clicks inside one frame do not.
Measured with real X events on the sample (xdotool, 60 fps): 3 fast clicks gave 0 coins and 3 fast
F1 taps 1 answer before, 3 and 3 with the tap.

### Threads

Everything in the engine runs on the main thread (the thread that created the `GameLoop`), except:
`MainThread.Post/Delay/Repeat/EveryFrame`, `ScheduledWork.Cancel`, `Debug.Log*` and
`AndroidJava.SendMessage`, which any thread may call. The loop installs its
`SynchronizationContext` while it runs frames, so `await` in game code resumes on the main thread in
the `Dispatcher` phase, once per frame; work posted during a drain waits for the next frame.
`MainThread.AssertMainThread()` checks this in debug builds. Tests that step frames must not run in
parallel with each other (the world, time and input are process-wide); property tests that touch
engine objects sample on one thread (CsCheck `threads: 1`).

