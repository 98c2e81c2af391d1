using Engine;

namespace ZU;

/// <summary>
/// Raises <see cref="OnShakeHandler"/> when the phone is jerked sideways and vertically in the same
/// frame (at most once per <see cref="restTime"/>), and makes the phone vibrate on request.
/// </summary>
public sealed class CellphoneVibrate : Behaviour
{
    /// <summary>Raised on each detected shake; handlers run in subscription order.</summary>
    public event Action? OnShakeHandler;

    /// <summary>Accelerometer x and y of the previous frame.</summary>
    // Lua contract: the game's scripts use the snake-case names old_x/old_y/new_x/new_y; keep the spelling.
    public float old_x, old_y;

    /// <summary>Accelerometer x and y of this frame.</summary>
    public float new_x, new_y;

    /// <summary>Change of x and y since the previous frame.</summary>
    public float currentDistanceX, currentDistanceY;

    /// <summary>Threshold of the sideways change, in g.</summary>
    public float distanceX = 1.0f;

    /// <summary>Threshold of the vertical change, in g.</summary>
    public float distanceY = 0.3f;

    /// <summary>Minimum game time between two shakes, in seconds.</summary>
    public float restTime = 1.0f;

    /// <summary>Game time of the last shake.</summary>
    public float lastTriggerTime;

    /// <summary>Set to raise one shake event on the next frame (ignores the rest time).</summary>
    public bool test;

    /// <summary>Vibrate once with the platform's default vibration.</summary>
    public void DoVibrate()
    {
        Debug.Log("[CellphoneVibrate] DoVibrate");
        Handheld.Vibrate();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (test)
        {
            test = false;
            OnShakeHandler?.Invoke();
        }
        var a = Input.acceleration;
        currentDistanceX = a.x - old_x;
        currentDistanceY = a.y - old_y;
        old_x = new_x = a.x;
        old_y = new_y = a.y;
        if (Math.Abs(currentDistanceY) > distanceY && Math.Abs(currentDistanceX) > distanceX
            && Time.time - lastTriggerTime > restTime)
        {
            Debug.Log("Trigger CellphoneVibrate");
            lastTriggerTime = Time.time;
            OnShakeHandler?.Invoke();
        }
    }
}
