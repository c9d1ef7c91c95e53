namespace Kesp.Engine;

/// <summary>A component that, while it runs, draws a <see cref="Gui"/> over everything else once in every frame.</summary>
/// <param name="size">The GUI points that it needs; they are scaled to fit the screen as it is held.</param>
public abstract class GuiPanel(Vector2 size) : Component
{
    private Gui? gui;
    private bool isShown;

    protected abstract void OnGui(Gui gui);

    protected sealed override void LateUpdate()
    {
        gui ??= new Gui(Scene);
        gui.Root.SetActive(true);

        // The touch that brought the panel up is not meant for it.
        gui.BeginPass(size, listens: isShown);
        isShown = true;
        try
        {
            OnGui(gui);
        }
        finally
        {
            gui.EndPass();
        }
    }

    protected sealed override void OnDisable()
    {
        isShown = false;
        gui?.Root.SetActive(false);
    }

    protected override void OnDestroy() => gui?.Root.Destroy();
}
