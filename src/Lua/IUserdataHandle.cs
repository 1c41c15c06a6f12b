namespace Lua;

/// <summary>
/// An object that keeps the handle of its userdata itself, for types handed to the scripts in great
/// numbers and mostly once (a received message). Pushing any other object looks it up by identity
/// first, so that the same object gives the same userdata; for a new object that lookup costs an
/// identity hash code and a miss in a large table, about as much as making the userdata. Pushing
/// one of these reads its mark instead. What the scripts see is the same either way.
/// <para>Implement the property explicitly over a plain field that starts at 0; only the binding
/// reads or writes it. The mark belongs to the first state the object is pushed into; other
/// states look the object up as any other. Such an object is pushed from one thread at a time
/// (as every state is used).</para>
/// </summary>
public interface IUserdataHandle
{
    /// <summary>The binding's mark: its state and the handle of the object's latest userdata there (0 before the first push).</summary>
    long UserdataHandle { get; set; }
}
