/*
 * Holds string constants whose values equal their own names; each carries the bare attribute, so
 * all four payload names of AnimationEventIDAttribute stay null.
 */
namespace Critterfold;

/// <summary>Event IDs sent from animation events.</summary>
public static class AnimationEventID
{
    [AnimationEventID] public const string OnAnim_CameraSplat = "OnAnim_CameraSplat";
    [AnimationEventID] public const string OnAnim_FallingSplat = "OnAnim_FallingSplat";
    [AnimationEventID] public const string OnAnim_Startled = "OnAnim_Startled";
    [AnimationEventID] public const string OnAnim_Burnout = "OnAnim_Burnout";
    [AnimationEventID] public const string OnAnim_Fall = "OnAnim_Fall";
}
