using System.Collections;

namespace Critterfold;

/// <summary>
/// A managed component with a routine group of its own while it is enabled and its object active:
/// "&lt;object&gt; &lt;class&gt; Behaviour", targeting its object, under <see cref="OverrideParentGroup"/>
/// (the shared "Default Behaviours" group unless a subclass says otherwise). Disabling it removes the
/// group, cancelling its routines.
/// </summary>
public abstract class QRoutineBehaviour : ManagedBehaviour
{
    public const string DefaultParentGroupName = "Default Behaviours";

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public QRoutineGroup? _defaultParentGroup;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static QRoutineGroup? _defaultParentGroup { get => HS._defaultParentGroup; set => HS._defaultParentGroup = value; }
    private QRoutineGroup? _parentGroup;
    private QRoutineGroup? _behaviourGroup;

    /// <summary>"Default Behaviours" under the root, made on first request and again once removed.</summary>
    public static QRoutineGroup DefaultParentGroup
    {
        get
        {
            if (_defaultParentGroup == null || _defaultParentGroup.Removed)
            {
                _defaultParentGroup = new QRoutineGroup(DefaultParentGroupName);
                QRoutineMaster.MasterGroup.AddSubGroup(_defaultParentGroup);
            }
            return _defaultParentGroup;
        }
    }

    public QRoutineGroup ParentGroup => _parentGroup = OverrideParentGroup();

    /// <summary>The live behaviour group, made first when missing; none while the object is inactive.</summary>
    public QRoutineGroup? BehaviourGroup
    {
        get
        {
            if (_behaviourGroup == null || _behaviourGroup.Removed) InitBehaviourGroup();
            return _behaviourGroup.IsValid() ? _behaviourGroup : null;
        }
    }

    public override void MOnEnable()
    {
        base.MOnEnable();
        InitBehaviourGroup();
    }

    public override void MOnDisable()
    {
        base.MOnDisable();
        DeinitBehaviourGroup();
    }

    /// <summary>Where this component's group hangs; a subclass answers another group to move it.</summary>
    public virtual QRoutineGroup OverrideParentGroup() => DefaultParentGroup;

    public void InitBehaviourGroup()
    {
        if (_behaviourGroup.IsValid() || !gameObject.activeInHierarchy) return;
        _behaviourGroup = new QRoutineGroup(gameObject.name + " " + GetType().Name + " Behaviour", gameObject);
        _parentGroup = OverrideParentGroup();
        _parentGroup.AddSubGroup(_behaviourGroup);
    }

    public void DeinitBehaviourGroup()
    {
        if (!_behaviourGroup.IsValid()) return;
        _parentGroup = OverrideParentGroup();
        _parentGroup.RemoveSubGroup(_behaviourGroup);
        _behaviourGroup = null;
    }

    /// <summary>Starts the body in this component's group (made first when missing); call it while the object is active.</summary>
    public QRoutine StartQRoutine(IEnumerator inRoutine, Action<QRoutine>? inFinishedAction = null)
    {
        var group = BehaviourGroup;
        if (group == null)
        {
            // No group can exist while the object is inactive: the routine is refused and never runs.
            Dbg.LogError("#ROUTINE# " + name + " " + GetType().Name + " cannot start a routine while its object is inactive", this);
            return new QRoutine { routine = inRoutine, finishedAction = inFinishedAction, state = QRoutineState.Canceled };
        }
        return group.StartQRoutine(inRoutine, inFinishedAction);
    }
}
