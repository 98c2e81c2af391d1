// The engine's value types travel inline in their userdata and get direct member access.
[assembly: LuaBridge.LuaBindings(
    typeof(Engine.Vector2), typeof(Engine.Vector3), typeof(Engine.Vector4), typeof(Engine.Vector2Int), typeof(Engine.Vector3Int),
    typeof(Engine.Quaternion), typeof(Engine.Color), typeof(Engine.Color32), typeof(Engine.Rect), typeof(Engine.Bounds),
    typeof(Engine.Matrix4x4), typeof(Engine.Mathf),
    // Read by game code every frame.
    typeof(Engine.Time), typeof(Engine.Input), typeof(Engine.Screen), typeof(Engine.SceneObject), typeof(Engine.Transform),
    typeof(Engine.Camera), typeof(Engine.SpriteRenderer),
    // The toolkit's controls and their events, which the game's widgets build on.
    typeof(Engine.UI.Selectable), typeof(Engine.UI.Button), typeof(Engine.UI.Toggle), typeof(Engine.UI.ToggleGroup),
    typeof(Engine.UI.Slider), typeof(Engine.UI.InputField), typeof(Engine.UI.ScrollRect), typeof(Engine.UI.CanvasGroup),
    typeof(Engine.UI.RectMask2D), typeof(Engine.UI.UIEvent), typeof(Engine.UI.ColorBlock),
    // Sounds, tweens and timelines.
    typeof(Engine.AudioSource), typeof(Engine.AudioClip), typeof(Engine.AudioListener),
    typeof(Engine.Tweening.Tween), typeof(Engine.Tweening.Sequence), typeof(Engine.Tweening.TweenRunner),
    typeof(Engine.Tweening.TextCharAnimator), typeof(Engine.Timeline.PlayableDirector))]
