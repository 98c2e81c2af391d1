namespace ZU;

/// <summary>
/// The pool manager's debug switch. This part holds only the switch until the pool manager itself
/// lands; it then joins that class (declared partial for that purpose).
/// </summary>
public partial class PoolManager
{
    /// <summary>Log pool diagnostics (such as "DestroyWarder Destroy {0}").</summary>
    public static bool debug;
}
