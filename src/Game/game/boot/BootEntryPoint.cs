using Engine;
using TQ;

/// <summary>
/// The first object of the game: starts the ads service when it is created and, before its first frame,
/// hands over to whatever the boot wired to <see cref="m_onFinished"/>.
/// </summary>
public sealed class BootEntryPoint : Component
{
    public const string OBJECT_NAME = "BootEntryPoint";

    public readonly Hook m_onFinished = new("BootEntryPoint.m_onFinished");

    protected override void Awake() => Advertising.Initialise(Advertising.GameId);

    protected override void Start() => m_onFinished.Invoke();
}
