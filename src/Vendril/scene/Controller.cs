using Platform;

/// <summary>
/// The season switch: two alternative sets of scenery, of which exactly one is shown. Releasing E shows the winter
/// set, releasing Q the spring one. Both are set every frame, so any other change to them lasts one frame at most.
/// </summary>
public sealed class Controller : Component
{
    public GameObject? spring;

    public GameObject? winter;

    private bool seasonState;

    /// <summary>False while spring is shown, true in winter.</summary>
    public bool IsWinter => seasonState;

    protected override void OnStart() => seasonState = false;

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(Key.E) && !seasonState) seasonState = true;
        if (Input.GetKeyUp(Key.Q) && seasonState) seasonState = false;
        Show();
    }

    private void Show()
    {
        spring?.SetActive(!seasonState);
        winter?.SetActive(seasonState);
    }
}
