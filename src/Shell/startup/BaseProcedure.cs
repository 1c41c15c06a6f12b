namespace Shell.Startup;

/// <summary>
/// One step of the start-up chain. The machine calls <see cref="OnInit"/> when the procedure
/// becomes current, <see cref="OnUpdate"/> once per physics step while it is current, and
/// <see cref="OnExit"/> when another one (or the same one again) takes over.
/// </summary>
public interface BaseProcedure
{
    void OnInit();

    void OnUpdate();

    void OnExit();
}
