namespace Brakkon;

/// <summary>
/// The boss fight's special-attack view: a second camera under the main one (so it follows the
/// same way), a little higher and wider to take in the boss and all three lanes. Its rig's
/// animator holds the finishing move's zoom, trigger "PanjaAttack", at the float "Speed".
/// </summary>
public static class SpecialCameraRig
{
    private const string Lens = "SpecialCamera";
    private static AnimatorController? _controller;

    /// <summary>Lays the rig under the main camera and returns its camera, off until a fight switches to it.</summary>
    public static Camera Build(GameObject mainCamera, Atmosphere look)
    {
        var rig = new GameObject("SpecialCameraRig");
        rig.Transform.SetParent(mainCamera.Transform, false);
        var lens = new GameObject(Lens) { Tag = Camera.MainCameraTag };
        lens.Transform.SetParent(rig.Transform, false);
        lens.Transform.LocalPosition = new Vector3(0f, 0.7f, -1.2f);
        lens.Transform.LocalRotation = QuaternionEx.Euler(4f, 0f, 0f);
        Camera camera = lens.AddComponent<Camera>();
        look.Paint(camera);
        camera.FieldOfView = 68f;
        camera.FarClipPlane = 260f;
        camera.Enabled = false;
        rig.AddComponent<Animator>().RuntimeAnimatorController = _controller ??= Controller();
        return camera;
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("SpecialCamera");
        c.AddParameter("PanjaAttack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.AddLayer("Base");
        AnimatorState idle = c.AddState("Idle", HeroAnimations.Pose("SpecialIdle", 1f, true,
            (Lens, "localPosition.z", new[] { -1.2f, -1.2f }), (Lens, "localPosition.y", new[] { 0.7f, 0.7f })));
        // in on the blow, hold while the boss flies, back out
        AnimatorState zoom = c.AddState("PanjaAttack", HeroAnimations.Pose("SpecialZoom", 1.6f, false,
            (Lens, "localPosition.z", new[] { -1.2f, 2.2f, 2.6f, 2.6f, -1.2f }), (Lens, "localPosition.y", new[] { 0.7f, -0.3f, -0.4f, -0.4f, 0.7f })));
        foreach (AnimatorState s in new[] { idle, zoom })
        {
            s.SpeedParameter = "Speed";
            s.SpeedParameterActive = true;
        }
        c.Layers[0].DefaultState = idle;
        var t = c.Layers[0].AddAnyStateTransition(zoom);
        t.AddCondition(AnimatorConditionMode.If, 0f, "PanjaAttack");
        t.Duration = 0.1f;
        zoom.AddTransition(idle, 0.98f, 0.1f);
        return c;
    }
}
