namespace Engine;

/// <summary>
/// Overlap callbacks for components on an object with a 2D collider. Trigger callbacks come when one of two
/// overlapping colliders is a trigger; collision callbacks when neither is and one belongs to a
/// <see cref="Rigidbody2D"/>. Enter on the first frame of an overlap, stay on each later frame, exit on the
/// first frame without it (or when the other collider went away). Implement the ones needed.
/// </summary>
public interface ICollision2DHandler
{
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    void OnTriggerStay2D(Collider2D other)
    {
    }

    void OnTriggerExit2D(Collider2D other)
    {
    }

    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    void OnCollisionStay2D(Collision2D collision)
    {
    }

    void OnCollisionExit2D(Collision2D collision)
    {
    }
}
