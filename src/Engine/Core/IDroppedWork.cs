namespace Critterfold.Engine;

/// <summary>The state of a main-thread continuation that holds what must be let go of when its host ends before it runs.</summary>
internal interface IDroppedWork
{
    void Drop();
}
