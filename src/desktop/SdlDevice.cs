/*
 * Gathers what the engine needs from a desktop behind one object. The constructor starts SDL, then
 * makes the window and the objects that depend on it. Each frame ReadEvents empties SDL's queue,
 * routing events to the keys, the fingers or the window, and then advances the motion sensors.
 * Keys and fingers write into the shared Input, which the engine reads. Dispose shuts SDL down
 * last.
 */
using System.Globalization;
using Kesp.Engine;
using SDL;
using static SDL.SDL_EventType;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>A desktop as the device: its window, keys, mouse, touches, sound and power, through SDL.</summary>
internal sealed unsafe class SdlDevice : IDevice, IDisposable
{
    private const string Title = "Halvo Controller";
    /// <summary>
    /// About 69 percent of the full 0xFFFF, used for both motors.
    /// </summary>
    private const ushort RumbleStrength = 0xB000;
    private const uint RumbleMilliseconds = 200;

    /// <summary>
    /// Field initializers run before the constructor's body, so this object is built before SDL is
    /// started.
    /// </summary>
    private readonly SdlSound sound = new();
    private readonly SdlMotion motion;
    private readonly SdlKeys keys;
    private readonly SdlFingers fingers;

    public SdlDevice(string dataFolder)
    {
        DataFolder = dataFolder;
        // Comes first because it sets the hints SDL reads at its start, and because it throws when
        // there is no display.
        InitializeVideo();

        // Each of these may be missing; the device then lacks that sense.
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);

        Window = new SdlWindow(Title);
        Window.SetIcon(Path.Combine(PackageFolder, "scene", "icon.png"));
        // Opens the sensors as it is built, so the sensor subsystem has to be started before this.
        motion = new SdlMotion();
        keys = new SdlKeys(Input, Window);
        fingers = new SdlFingers(Input, Window);
    }

    public SdlWindow Window { get; }

    public bool IsCloseRequested { get; private set; }

    public TimeProvider Clock => TimeProvider.System;

    public Vector2 ScreenSize => Window.Mapping.ScreenSize;

    public InputState Input { get; } = new();

    public IMotionSensors Motion => motion;

    public IMicrophone Microphone => sound;

    public ISpeaker Speaker => sound;

    public string DataFolder { get; }

    public FileStorage Storage => FileStorage.Disk;

    public string PackageFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public string SystemLanguage => CultureInfo.CurrentUICulture.Name;

    public Battery Battery
    {
        get
        {
            int percent;
            // SDL writes -1 when it cannot tell the charge, and that is passed on as -1; 87
            // becomes 0.87. A machine without a battery counts as Unknown.
            var status = SDL_GetPowerInfo(null, &percent) switch
            {
                SDL_PowerState.SDL_POWERSTATE_ON_BATTERY => BatteryStatus.Discharging,
                SDL_PowerState.SDL_POWERSTATE_CHARGING => BatteryStatus.Charging,
                SDL_PowerState.SDL_POWERSTATE_CHARGED => BatteryStatus.Full,
                _ => BatteryStatus.Unknown,
            };
            return new Battery(status, percent < 0 ? -1 : percent / 100f);
        }
    }

    public bool KeepsScreenAwake
    {
        // The screen is kept awake exactly while SDL's screen saver is disabled, hence the
        // negation.
        get => !SDL_ScreenSaverEnabled();
        set => _ = value ? SDL_DisableScreenSaver() : SDL_EnableScreenSaver();
    }

    /// <summary>Takes in what happened since the last frame, which lasted <paramref name="seconds"/>.</summary>
    public void ReadEvents(float seconds)
    {
        SDL_Event happening;
        while (SDL_PollEvent(&happening))
        {
            Handle(happening);
        }

        // Follows the events, so the tilt and the shaking use the keys and the orientation of this
        // frame.
        motion.Update(Window.Orientation, keys, seconds);
    }

    public void Vibrate()
    {
        using var gamepads = SDL_GetGamepads();
        // With no list, Count is null and the comparison false, so nothing is done.
        for (int i = 0; i < gamepads?.Count; i++)
        {
            // The lookup by id finds opened gamepads only; they are opened when SDL announces
            // them.
            SDL_RumbleGamepad(SDL_GetGamepadFromID(gamepads[i]), RumbleStrength, RumbleStrength, RumbleMilliseconds);
        }
    }

    public bool TryLaunchApplication(string packageId) => false;

    public void OpenAddress(Uri address)
    {
        if (!SDL_OpenURL(address.AbsoluteUri))
        {
            PlatformLog.Warning($"Cannot open {address.AbsoluteUri}: {SDL_GetError()}");
        }
    }

    public void Dispose()
    {
        // Sound and window use SDL, so they are released before it quits.
        sound.Dispose();
        Window.Dispose();
        SDL_Quit();
    }

    private static void InitializeVideo()
    {
        SDL_SetHint(SDL_HINT_APP_NAME, Title);
        // FrameLoop handles SIGINT and SIGTERM itself.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // Otherwise a touch would arrive twice, as a finger and as the mouse.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        // The click that brings the window to the front also counts as a press.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // SDL holds the screen saver off by default; this leaves the choice to KeepsScreenAwake.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");

        // Trying Wayland where there is none makes its library complain on standard error.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }

        // With no display SDL falls back on drivers that show nothing.
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO) || SDL_GetCurrentVideoDriver() is "offscreen" or "dummy")
        {
            throw new StartupException("there is no display to open a window on (is DISPLAY or WAYLAND_DISPLAY set?).");
        }

        // X11 takes pixels from shared memory, which is cheaper than loading OpenGL to pass them on.
        if (SDL_GetCurrentVideoDriver() == "x11")
        {
            // Has to be set before the window gets its surface, and the driver is known only after
            // SDL_Init.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        }
    }

    private void Handle(in SDL_Event happening)
    {
        switch (happening.Type)
        {
            case SDL_EVENT_QUIT or SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                IsCloseRequested = true;
                break;
            case SDL_EVENT_WINDOW_EXPOSED or SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                Window.NoteContentLost();
                break;
            // The releases may go to another window, so nothing may stay pressed. The keys and
            // fingers forget their own records, and Input then reports the lifting; with only one
            // of the two done, they would disagree.
            case SDL_EVENT_WINDOW_FOCUS_LOST:
                keys.LiftAll();
                fingers.LiftAll();
                Input.ReportAllLifted();
                break;
            case SDL_EVENT_KEY_DOWN or SDL_EVENT_KEY_UP:
                keys.Handle(happening.key);
                break;
            case SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EVENT_MOUSE_BUTTON_UP:
                fingers.Handle(happening.button);
                break;
            case SDL_EVENT_MOUSE_MOTION:
                fingers.Handle(happening.motion);
                break;
            case SDL_EVENT_FINGER_DOWN or SDL_EVENT_FINGER_MOTION or SDL_EVENT_FINGER_UP or SDL_EVENT_FINGER_CANCELED:
                fingers.Handle(happening.tfinger);
                break;
            case SDL_EVENT_GAMEPAD_ADDED:
                // Rumble needs an open gamepad. SDL also sends this event for those connected at
                // the start.
                SDL_OpenGamepad(happening.gdevice.which);
                break;
            case SDL_EVENT_GAMEPAD_REMOVED:
                SDL_CloseGamepad(SDL_GetGamepadFromID(happening.gdevice.which));
                break;
        }
    }
}
