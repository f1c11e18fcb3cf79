/*
 * Checks what Instantiate copies from a template and when the clone's creation and start happen.
 * Linked has a field for each case: references within and outside the template, an array of
 * references, a public setting, and private fields with and without [Authored]. The first test
 * clones an inactive object with a child, the second an active component. Both make the template
 * inside Load and clone it afterwards from the running scene.
 */
using System.Numerics;
using Scanstage.Engine.Hosting;
using Scanstage.Engine.Scenes;

namespace Scanstage.Engine.Tests.Scenes;

public class InstantiateTests
{
    private sealed class Linked : Component
    {
        public Linked? partner;
        public SceneObject? target;
        public Transform? anchor;
        public float setting;
        public Linked[] group = Array.Empty<Linked>();
        /// <summary>
        /// Private, yet copied to a clone because of [Authored]; the field below lacks it and
        /// starts at 0 in a clone.
        /// </summary>
        [Authored] private float stored;
        private float working;
        private int creations;
        private float seenSettingAtCreation;
        public int Creations => creations;
        public float SeenSettingAtCreation => seenSettingAtCreation;
        public float Stored { get => stored; set => stored = value; }
        public float Working { get => working; set => working = value; }

        protected internal override void OnCreate()
        {
            creations++;
            // Keeps the setting as it stood during creation, which shows whether the copied values
            // were in place before this ran.
            seenSettingAtCreation = setting;
        }
    }

    [Fact]
    public void CloneCopiesSettingsRemapsInnerReferencesAndRunsCreationAtOnce()
    {
        var runner = new HeadlessRunner();
        Linked rootC = null!, childC = null!;
        SceneObject outside = null!;
        runner.Load("t", s =>
        {
            outside = s.CreateObject("outside");
            var root = s.CreateObject("template");
            // Made inactive before the components are added, so that OnCreate does not run on the
            // template itself.
            root.SetActive(false);
            root.Transform.Position = new Vector3(1, 2, 3);
            var child = s.CreateObject("child", root);
            rootC = root.AddComponent<Linked>();
            childC = child.AddComponent<Linked>();
            // The partner, the anchor and the group point into the template and must lead to the
            // clone's own parts; the target lies outside and must stay the same object.
            rootC.partner = childC;
            rootC.target = outside;
            rootC.anchor = child.Transform;
            rootC.group = new[] { rootC, childC };
            rootC.setting = 7f;
            rootC.Stored = 3f;
            rootC.Working = 9f;
        });
        Assert.Equal(0, rootC.Creations); // an inactive template is never created

        var clone = runner.Scene!.Instantiate(rootC.SceneObject);
        // No frame is stepped after this, so OnCreate must have run by the time SetActive returns.
        clone.SetActive(true);
        var c = clone.GetComponent<Linked>()!;
        var cChild = clone.Transform.GetChild(0).SceneObject.GetComponent<Linked>()!;

        Assert.Null(clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Same(cChild, c.partner);
        Assert.Same(cChild.Transform, c.anchor);
        Assert.Same(outside, c.target);
        Assert.Equal(new[] { c, cChild }, c.group);
        // The clone needs an array of its own, or changing its group would change the template's.
        Assert.NotSame(rootC.group, c.group);
        Assert.Equal(7f, c.setting);
        Assert.Equal(3f, c.Stored);
        Assert.Equal(0f, c.Working);
        Assert.Equal(1, c.Creations);
        Assert.Equal(7f, c.SeenSettingAtCreation);
    }

    [Fact]
    public void ActiveCloneIsCreatedWithinTheCallAndStartedBeforeItsFirstFrame()
    {
        var runner = new HeadlessRunner();
        Linked template = null!;
        runner.Load("t", s => template = s.CreateObject("template").AddComponent<Linked>());
        // Given a component, Instantiate returns the matching component of the new object, not the
        // object itself.
        var copy = runner.Scene!.Instantiate(template);
        Assert.Equal(1, copy.Creations);
        // Creation is done within the call, but the start waits for the next step.
        Assert.False(copy.IsStarted);
        runner.Step();
        Assert.True(copy.IsStarted);
        Assert.NotSame(template, copy);
    }
}
