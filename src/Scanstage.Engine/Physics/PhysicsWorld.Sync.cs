namespace Scanstage.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // What the bodies were last brought in line with. Transform changes bump the scene's version;
    // collider settings (size, radius, centre, mesh) are plain fields, so a new frame or fixed
    // step also counts as a reason to look again.
    private int syncedTransformVersion = -1;
    private long syncedFrame = -1;
    private long syncedFixedStep = -1;

    /// <summary>
    /// Moves every body to its collider's current pose and rebuilds shapes whose settings or scale
    /// changed. Ray casts do this themselves when something changed; call it before casting from
    /// several threads at once, since a cast that has to sync changes the world.
    /// </summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < colliders.Count; i++) colliders[i].Sync();
        syncedTransformVersion = scene.TransformVersion;
        syncedFrame = scene.Time.FrameCount;
        syncedFixedStep = scene.Time.FixedStepCount;
    }

    private void SyncIfStale()
    {
        if (syncedTransformVersion != scene.TransformVersion
            || syncedFrame != scene.Time.FrameCount
            || syncedFixedStep != scene.Time.FixedStepCount)
            SyncTransforms();
    }

    private void InvalidateSync() => syncedTransformVersion = -1;
}
