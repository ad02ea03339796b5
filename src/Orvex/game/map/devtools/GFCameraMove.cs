using EngineCore;

/// <summary>Developer test camera: moves along the world axes with W, A, S, D, the pointer at a screen edge and the
/// mouse wheel, kept inside a box.</summary>
/// <remarks>Main thread only. The edges count only while the window has the focus and the pointer is over it, so an
/// idle or unfocused window never drifts.</remarks>
public class GFCameraMove : ScriptComponent
{
    /// <summary>World units per second for keys and edges.</summary>
    public float moveSpeed = 50f;

    /// <summary>Wheel factor (world units per second per wheel unit).</summary>
    public float scrollSpeed = 1000f;

    /// <summary>Width in pixels of the edge band that moves the camera.</summary>
    public float space = 50f;

    public float Min_X = -40f;
    public float Max_X = 24f;
    public float Min_Y = -26f;
    public float Max_Y = 14f;
    public float Min_Z = -30f;
    public float Max_Z = -5f;

    /// <summary>Applies this frame's keys, edges and wheel, then clamps.</summary>
    public override void Update()
    {
        var p = Transform.Position;
        var dt = Time.DeltaTime;
        var step = moveSpeed * dt;
        var pointer = Input.MousePosition;
        var edges = Application.IsFocused && Input.PointerInWindow
            && pointer.X >= 0 && pointer.X <= Screen.Width && pointer.Y >= 0 && pointer.Y <= Screen.Height;
        if (Input.GetKey(KeyCode.A) || (edges && pointer.X < space)) p += new Vector3(-1, 0, 0) * step;
        if (Input.GetKey(KeyCode.D) || (edges && pointer.X > Screen.Width - space)) p += new Vector3(1, 0, 0) * step;
        if (Input.GetKey(KeyCode.W) || (edges && pointer.Y > Screen.Height - space)) p += new Vector3(0, 1, 0) * step;
        if (Input.GetKey(KeyCode.S) || (edges && pointer.Y < space)) p += new Vector3(0, -1, 0) * step;
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0) p += new Vector3(0, 0, 1) * (wheel * scrollSpeed * dt);
        Transform.Position = new Vector3(Clamp(p.X, Min_X, Max_X), Clamp(p.Y, Min_Y, Max_Y), Clamp(p.Z, Min_Z, Max_Z));
    }

    // Below the minimum gives the minimum, else above the maximum gives the maximum, even for a box given backwards.
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
