namespace VeriMark.Platform;

/// <summary>
/// The UI's part of every scene: pointer routing and keyboard focus. The services bag adds it
/// to each scene as the scene is made (<see cref="SceneUi.AddTo"/>); a scene made without it
/// gets it the first time its pointer or focus is asked for.
/// </summary>
public sealed class SceneUi : IScenePart
{
    private SceneUi(Scene scene)
    {
        Input = new PointerInput(scene);
        Focus = new FocusNavigator(scene);
    }

    public PointerInput Input { get; }
    public FocusNavigator Focus { get; }

    void IScenePart.DeliverInput() => Input.Dispatch();

    void IScenePart.AfterSequences()
    {
        Focus.Refresh();
        Input.RefreshHover();
    }

    /// <summary>Has every scene made with the bag come with its pointer routing and focus.</summary>
    public static PlatformServices AddTo(PlatformServices services)
    {
        services.AddScenePart(scene => new SceneUi(scene));
        return services;
    }

    /// <summary>The scene's UI part, added now when the scene was made without it.</summary>
    public static SceneUi Of(Scene scene) => scene.Part<SceneUi>() ?? scene.AddPart(new SceneUi(scene));
}

/// <summary>What the UI adds to the scene and the services bag.</summary>
public static class UiMembers
{
    extension(Scene scene)
    {
        /// <summary>Pointer presses, hover and drags of the UI layer.</summary>
        public PointerInput Input => SceneUi.Of(scene).Input;

        /// <summary>Keyboard focus of the UI layer.</summary>
        public FocusNavigator Focus => SceneUi.Of(scene).Focus;
    }

    extension(PlatformServices services)
    {
        /// <summary>The font faces the host reads and measures text with; a bag without them has no fonts.</summary>
        public IFontFaces FontFaces
        {
            get => services.Extra<IFontFaces>() ?? throw new InvalidOperationException("no font faces in the services bag: the host hands them over");
            set => services.SetExtra(value);
        }

        /// <summary>Sprites of the bag's assets unless set.</summary>
        public SpriteLibrary Sprites
        {
            get => services.Extra<SpriteLibrary>() ?? services.SetExtra(new SpriteLibrary(services.Assets));
            set => services.SetExtra(value);
        }

        /// <summary>Fonts of the bag's assets, read with its font faces, unless set.</summary>
        public FontLibrary Fonts
        {
            get => services.Extra<FontLibrary>() ?? services.SetExtra(new FontLibrary(services.Assets, services.FontFaces));
            set => services.SetExtra(value);
        }
    }
}
