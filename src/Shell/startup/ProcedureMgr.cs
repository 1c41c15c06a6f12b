using Engine.Core;
using Engine.Diagnostics;

namespace Shell.Startup;

/// <summary>
/// The start-up procedure machine: procedures registered by type name, exactly one current, stepped
/// by <see cref="Shell.App.Main"/> at the physics rate. Main thread only.
/// </summary>
public sealed class ProcedureMgr
{
    private static ProcedureMgr? _instance;

    private readonly Dictionary<string, BaseProcedure> _procedures = new(StringComparer.Ordinal);
    private BaseProcedure? _cur;
    private BaseProcedure? _pre;
    private readonly CheckUpdateScreen? _ui;

    private ProcedureMgr()
    {
        _ui = SceneObject.FindComponent<CheckUpdateScreen>(includeInactive: true);
    }

    public static ProcedureMgr Instance => _instance ??= new ProcedureMgr();

    /// <summary>The current procedure, or null.</summary>
    public BaseProcedure? Current => _cur;

    /// <summary>The procedure current before the last switch, or null.</summary>
    public BaseProcedure? Previous => _pre;

    /// <summary>The registered procedures' keys, in registration order.</summary>
    public IReadOnlyCollection<string> Names => _procedures.Keys;

    public void AddProcedure<T>() where T : new()
    {
        var key = KeyOf(typeof(T));
        if (new T() is not BaseProcedure procedure)
        {
            throw new ArgumentNullException(key, "procedure is not a BaseProcedure");
        }
        if (_procedures.ContainsKey(key))
        {
            Log.Error("procedure is alread existed : " + key);
            return;
        }
        _procedures.Add(key, procedure);
    }

    public void Run<T>() where T : BaseProcedure => Run(typeof(T));

    /// <summary>Makes the procedure registered for a type current.</summary>
    public void Run(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = KeyOf(type);
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(type), "procedure type has no name");
        }
        var next = TryGetProcedure(name);
        if (next is null)
        {
            Log.Error("Can not found state node : " + name);
            return;
        }
        Log.Info(_cur is not null ? KeyOf(_cur.GetType()) + " --> " + name : "first run procedure ... ");
        _pre = _cur;
        _cur?.OnExit();
        _cur = next;
        next.OnInit();
    }

    public void Stop()
    {
        if (_cur is not null)
        {
            _cur.OnExit();
            _cur = null;
        }
        _pre = null;
    }

    public void OnUpdate() => _cur?.OnUpdate();

    /// <summary>Shows progress on the update screen; value is 0..1, or −1 for none.</summary>
    public void SetMessage(string text, float value) => UpdateScreen.SetMessage(text, value);

    /// <summary>Shows the download's speed and time left under the caption ("" hides it).</summary>
    public void SetSpeed(string text) => _ui?.SetSpeed(text);

    /// <summary>Shows the version line on the update screen.</summary>
    public void UpdateVersion() => UpdateScreen.UpdateVersion();

    /// <summary>Forgets every procedure and the singleton; no OnExit is called.</summary>
    public void Dispose()
    {
        _procedures.Clear();
        _cur = null;
        _pre = null;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>
    /// A procedure's key: its full type name, where the shell's own procedures count as having no
    /// namespace ("UpdateVersion"), so other classes of the same name elsewhere cannot collide.
    /// </summary>
    internal static string KeyOf(Type type) =>
        type.Namespace == typeof(ProcedureMgr).Namespace && !type.IsNested ? type.Name : type.FullName ?? type.Name;

    private CheckUpdateScreen UpdateScreen =>
        _ui ?? throw new InvalidOperationException("the boot scene has no CheckUpdateScreen: add one to the scene \"Init\"");

    private BaseProcedure? TryGetProcedure(string name) => _procedures.TryGetValue(name, out var p) ? p : null;
}
