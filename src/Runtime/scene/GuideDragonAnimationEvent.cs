/*
 * Turns animation events into changes on the children of one group. The static constructor
 * registers five handlers under their method names, and each event's string parameter is handed on
 * except for HideAll. PlayAnimation and PlayTreeAnimation act on one child, which Target parses
 * and checks first; the other three sweep the whole group. HideAll switches mesh renderers off and
 * the two play methods switch them on again, while the reset methods leave the renderers alone.
 */
using System.Globalization;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// Receives the guide scene's events and drives the skeletal animations of the children of "maiziGroup".
/// A parameter is an animation name and a child index: "grow;2".
/// </summary>
public class GuideDragonAnimationEvent : Behaviour
{
    private const string GroupName = "maiziGroup";
    private const string StarName = "star";
    private const string GrownAnimation = "youmiao";

    static GuideDragonAnimationEvent()
    {
        AnimationEvents.Register<GuideDragonAnimationEvent>(nameof(PlayAnimation), static (c, e) => c.PlayAnimation(e.StringParameter));
        AnimationEvents.Register<GuideDragonAnimationEvent>(nameof(PlayTreeAnimation), static (c, e) => c.PlayTreeAnimation(e.StringParameter));
        AnimationEvents.Register<GuideDragonAnimationEvent>(nameof(ResetTreeAll), static (c, e) => c.ResetTreeAll(e.StringParameter));
        AnimationEvents.Register<GuideDragonAnimationEvent>(nameof(HideAll), static (c, _) => c.HideAll());
        AnimationEvents.Register<GuideDragonAnimationEvent>(nameof(ResetAll), static (c, e) => c.ResetAll(e.StringParameter));
    }

    public void PlayAnimation(string parameters)
    {
        var (name, child, skeleton) = Target(parameters);
        skeleton.SetAnimation(0, name, false);
        ShowMeshes(child.GameObject, true);
    }

    /// <summary>
    /// Plays the named animation once, then on completion switches to the grown one and hides the
    /// star. A child without a star still gets the animation change.
    /// </summary>
    public void PlayTreeAnimation(string parameters)
    {
        var (name, child, skeleton) = Target(parameters);
        var star = child.Find(StarName);
        var entry = skeleton.SetAnimation(0, name, false);
        ShowMeshes(child.GameObject, true);
        // On this entry only: the grown animation that follows must not start itself again.
        entry.Complete += _ =>
        {
            // Completion comes later than the call, so the skeleton or the star may have been
            // destroyed by then.
            if (!skeleton.IsAlive) return;
            skeleton.SetAnimation(0, GrownAnimation, false);
            if (star != null && star.GameObject.IsAlive) star.GameObject.SetActive(false);
        };
    }

    public void ResetTreeAll(string animationName)
    {
        foreach (var child in Group().Children.ToArray())
        {
            // Undoes the hiding done when a tree finished growing. A child lacking a star or a
            // skeleton is passed over, not an error.
            child.Find(StarName)?.GameObject.SetActive(true);
            child.GameObject.GetComponentInChildren<SkeletalAnimation>(true)?.SetAnimation(0, animationName, false);
        }
    }

    public void HideAll()
    {
        foreach (var skeleton in Group().GameObject.GetComponentsInChildren<SkeletalAnimation>(false))
            ShowMeshes(skeleton.GameObject, false);
    }

    public void ResetAll(string animationName)
    {
        foreach (var skeleton in Group().GameObject.GetComponentsInChildren<SkeletalAnimation>(false))
            skeleton.SetAnimation(0, animationName, false);
    }

    private Transform Group() =>
        Transform.Find(GroupName) ?? throw new InvalidOperationException($"'{Name}' has no child '{GroupName}'");

    // Every lookup happens before anything changes, so a malformed parameter leaves the scene as it was.
    private (string Name, Transform Child, SkeletalAnimation Skeleton) Target(string parameters)
    {
        // For "grow;2" the parts are "grow" and "2", giving child 2. Spaces around the index are
        // trimmed but those in the name count, and parts after the second are ignored.
        var parts = (parameters ?? "").Split(';');
        if (parts.Length < 2 || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            throw new FormatException($"'{parameters}' is not an animation name and a child index (name;index)");
        var group = Group();
        // With three children, indices 0 to 2 pass.
        if (index < 0 || index >= group.ChildCount)
            throw new ArgumentOutOfRangeException(nameof(parameters), index, $"'{GroupName}' has {group.ChildCount} children");
        var child = group.GetChild(index);
        var skeleton = child.GameObject.GetComponentInChildren<SkeletalAnimation>(true)
            ?? throw new InvalidOperationException($"'{child.GameObject.Name}' has no skeletal animation");
        // The name must match a clip exactly, including case.
        if (!skeleton.Clips.Exists(c => c.Name == parts[0]))
            throw new ArgumentException($"'{child.GameObject.Name}' has no animation '{parts[0]}'", nameof(parameters));
        return (parts[0], child, skeleton);
    }

    /// <summary>
    /// Switches only the renderers; the objects stay active and their skeletons can still be given
    /// animations.
    /// </summary>
    private static void ShowMeshes(GameObject go, bool enabled)
    {
        foreach (var mesh in go.GetComponentsInChildren<MeshRenderer>(false)) mesh.Enabled = enabled;
    }
}
