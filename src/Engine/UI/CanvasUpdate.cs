namespace Engine.UI;

/// <summary>The stages of a graphic's rebuild, in the order a canvas runs them before it draws.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,

    /// <summary>The geometry stage: the graphic rebuilds its vertices (when dirty) into its mesh.</summary>
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}
