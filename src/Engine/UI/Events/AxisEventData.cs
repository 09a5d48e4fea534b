/*
 * Carries one navigation step to OnMove handlers as a vector and a direction, which stays None
 * until set.
 */
namespace Critterfold.Engine.UI;

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation step (arrow keys, Tab).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
