using System.Numerics;
using Scanstage.Engine.Input;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Cameras;

/// <summary>
/// Lets the camera it sits on follow a target from behind and above, easing after it, or leaves
/// the camera free to be orbited and flown. The C key or <see cref="followToggle"/> switches
/// between the two; switching off leaves the camera where it was.
/// </summary>
public sealed class ChaseCamera : Component
{
    public const Key FollowKey = Key.C;

    /// <summary>The key the camera acts on, as the help lists it.</summary>
    public static readonly KeyUse[] KeyUses = { new("C", "follow the sensor vehicle, or leave the camera free (Street)", FollowKey) };

    public Transform? target;
    /// <summary>Metres behind the target, along its heading.</summary>
    public float distance = 14f;
    /// <summary>Metres above the target.</summary>
    public float height = 6f;
    /// <summary>Metres above the target's origin the camera looks at.</summary>
    public float lookHeight = 1.5f;
    /// <summary>How quickly the camera closes on its place (1/s); 0 snaps.</summary>
    public float stiffness = 4f;
    public bool following;
    /// <summary>Shows and switches <see cref="following"/>; kept in step when the key switches it.</summary>
    public Toggle? followToggle;
    /// <summary>Says what the camera does now, beside the toggle.</summary>
    public TextLabel? modeLabel;

    public const string FollowingText = "On: the camera rides behind the vehicle";
    public const string FreeText = "Off: orbit and fly freely";

    protected override void OnStart()
    {
        ShowMode();
        if (followToggle is null) return;
        followToggle.IsOn = following;
        followToggle.onValueChanged.AddListener(SetFollowing);
    }

    public void SetFollowing(bool on)
    {
        following = on;
        ShowMode();
    }

    private void ShowMode()
    {
        if (modeLabel is not null) modeLabel.Text = following ? FollowingText : FreeText;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(FollowKey))
        {
            if (followToggle is not null) followToggle.IsOn = !following;
            else SetFollowing(!following);
        }
        if (!following || target is null || target.SceneObject.IsDestroyed) return;

        var heading = target.Forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var wanted = target.Position - heading * distance + Vector3.UnitY * height;
        float dt = Time.FrameDeltaTime;
        float blend = stiffness <= 0f ? 1f : 1f - MathF.Exp(-stiffness * dt);
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, wanted, blend);
        t.LookAt(target.Position + Vector3.UnitY * lookHeight);
    }
}
