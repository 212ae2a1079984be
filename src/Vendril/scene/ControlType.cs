/// <summary>How a <see cref="RigidbodyPlayerController"/> steers.</summary>
public enum ControlType
{
    /// <summary>The horizontal axis turns the character, the vertical one moves it along its own forward axis.</summary>
    Turn = 0,

    /// <summary>The axes give a direction as the camera sees it; the character faces it at once.</summary>
    Move = 1,

    /// <summary>As <see cref="Move"/>, but the character turns toward the direction gradually.</summary>
    MoveWithSmoothTurn = 2,
}
