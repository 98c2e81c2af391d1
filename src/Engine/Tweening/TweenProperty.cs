namespace Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates on its target.</summary>
public enum TweenProperty
{
    LocalScale = 0,
    LocalPosition = 1,
    Position = 2,
    /// <summary>The alpha of a graphic, a canvas group or a sprite renderer.</summary>
    Alpha = 3,
    /// <summary>The colour of a graphic or a sprite renderer.</summary>
    Color = 4,
    /// <summary>The volume of an audio source.</summary>
    Volume = 5,
}
