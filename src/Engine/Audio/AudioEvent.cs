namespace Engine;

/// <summary>One thing a sound source did, as <see cref="AudioSystem.Recorded"/> keeps it.</summary>
/// <param name="Frame">the frame it happened in</param>
/// <param name="Kind">"play", "stop" or "volume"</param>
/// <param name="Clip">the clip's name</param>
/// <param name="Volume">the source's volume then (before the listener's)</param>
/// <param name="Loop">whether it loops</param>
/// <param name="Source">the object of the source</param>
public readonly record struct AudioEvent(int Frame, string Kind, string Clip, float Volume, bool Loop, string Source);
