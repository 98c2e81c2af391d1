using Engine;

namespace ZU;

/// <summary>A report handler called every frame with the log manager's component.</summary>
public delegate void CurUpdate(Behaviour logManager);
