namespace EngineCore;

/// <summary>How one camera maps world positions to pixels of its target: y up in the world, y down on screen;
/// the camera looks along +z.</summary>
internal readonly struct CameraProjection(Vector3 position, float viewWidth, float viewHeight, bool orthographic, float orthographicSize, float fieldOfView, float near, float far)
{
    public readonly float ViewWidth = viewWidth;
    public readonly float ViewHeight = viewHeight;

    /// <summary>The pixel position of a world point and the pixels one world unit spans there; false when it is outside the clip range.</summary>
    public bool Project(Vector3 world, out Vector2 pixel, out float pixelsPerUnit)
    {
        if (orthographic)
        {
            pixelsPerUnit = ViewHeight / (2f * orthographicSize);
        }
        else
        {
            var depth = world.Z - position.Z;
            if (depth < near || depth > far)
            {
                pixel = default;
                pixelsPerUnit = 0f;
                return false;
            }
            pixelsPerUnit = ViewHeight / 2f / (MathF.Tan(fieldOfView * MathF.PI / 360f) * depth);
        }
        pixel = new Vector2(ViewWidth / 2f + (world.X - position.X) * pixelsPerUnit, ViewHeight / 2f - (world.Y - position.Y) * pixelsPerUnit);
        return true;
    }
}
