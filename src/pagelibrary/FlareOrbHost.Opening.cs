using System.Xml;
using Kesp.Engine;

namespace Kesp.Halvo;

// A page opened away from the frame. It is read, or cloned from what was read before, on the pool; its entries and sounds are
// set in the frame; it is laid out and drawn on the pool, where nothing else touches it. The screen before shows until it is in,
// and what the console asks of pages meanwhile waits, in its order, to be done once it is.
public sealed partial class FlareOrbHost
{
    /// <summary>What the console asked while a page was opening, in its order.</summary>
    private readonly Queue<Action> held = [];

    /// <summary>The opening under way, if any.</summary>
    private object? opening;

    /// <summary>The files that the opening under way reads.</summary>
    private PageFiles? openingFiles;

    /// <summary>The drawing of the page that opens, to start once the texture that it is for is known.</summary>
    private Action<Texture>? toDraw;

    /// <summary>Holds the step for after the opening under way; false when there is none, and the step is for now.</summary>
    private bool Hold(Action step)
    {
        if (opening is null)
        {
            return false;
        }

        held.Enqueue(step);
        return true;
    }

    private bool OpenAway(IBackgroundWork away, string fileName, orbPopulate[] entries)
    {
        string folder = pageFolder;
        bool exists = FilesOfFolder(folder).HasPage(fileName);
        if (!Hold(() => StartOpening(away, folder, fileName, entries)))
        {
            StartOpening(away, folder, fileName, entries);
        }

        return exists;
    }

    private void StartOpening(IBackgroundWork away, string folder, string fileName, orbPopulate[] entries)
    {
        Reset();
        ReportOpening(OrbOpenStatus.Initiated);
        var files = FilesOfFolder(folder);
        PageFiles.PageReading reading;
        try
        {
            reading = files.StartReading(fileName);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            FailOpening(fileName, fault);
            return;
        }

        var thisOpening = opening = new object();
        openingFiles = files;
        files.Begin();
        away.Run(
            () =>
            {
                try
                {
                    var read = reading.Read();
                    return new PageRead(read, new Page(read.Root.Clone(), read.Texts, files), null);
                }
                catch (Exception fault) when (fault is XmlException or IOException or UnauthorizedAccessException)
                {
                    return new PageRead(default, null, fault);
                }
            },
            done =>
            {
                try
                {
                    if (opening != thisOpening)
                    {
                        return;
                    }

                    if (done.Page is null)
                    {
                        opening = null;
                        FailOpening(fileName, done.Fault!);
                        return;
                    }

                    files.Keep(reading, done.Read);
                    Fill(away, done.Page, entries, thisOpening);
                }
                finally
                {
                    files.End();
                }
            },
            fault =>
            {
                if (opening == thisOpening)
                {
                    opening = null;
                    FailOpening(fileName, fault);
                }

                files.End();
            });
    }

    /// <summary>A page read for an opening, or why it could not be.</summary>
    private sealed record PageRead((Element Root, PageTexts Texts) Read, Page? Page, Exception? Fault);

    /// <summary>Sets the page's entries and sounds in the frame, then lays it out and draws it away from it.</summary>
    private void Fill(IBackgroundWork away, Page opened, orbPopulate[] entries, object thisOpening)
    {
        opened.Populate(entries);
        opened.StartSounds();
        opened.Files.ReadAhead(away);
        var pictureOf = PicturesOf(opened);
        if (drawnTexture is { } texture)
        {
            // Only its size is read: a turn may have let it go since.
            DrawOpened(away, opened, pictureOf, texture, thisOpening);
        }
        else
        {
            // Its first page: the texture is not known yet.
            toDraw = texture => DrawOpened(away, opened, pictureOf, texture, thisOpening);
        }
    }

    private void DrawOpened(IBackgroundWork away, Page opened, Dictionary<string, Texture?> pictureOf, Texture texture, object thisOpening)
    {
        var (size, words, width, height, density) = (pageSize, language, (int)texture.Width, (int)texture.Height, texture.Density);
        var files = opened.Files;
        files.Begin();
        away.Run(
            () => Draw(opened, opened, size, words, null, pictureOf, width, height, density),
            done =>
            {
                files.End();
                if (opening != thisOpening)
                {
                    done.Pixels.Release();
                    return;
                }

                opening = null;
                Show(opened);
                (arrived, isLayoutStale) = (done, false);

                // A sound that came while the page was being drawn plays now.
                opened.OnClipArrived();
                ReportOpening(OrbOpenStatus.Completed, opened.OrientationLock);
                Release();
            },
            _ =>
            {
                files.End();
                if (opening == thisOpening)
                {
                    opening = null;
                    Show(opened);
                    ReportOpening(OrbOpenStatus.Completed, opened.OrientationLock);
                    Release();
                }
            });
    }

    private void FailOpening(string fileName, Exception fault)
    {
        PlatformLog.Warning($"{FlareOrb.libraryName}: cannot open '{fileName}'. {fault.Message}");
        ReportOpening(OrbOpenStatus.Error, fileName: fileName);
        Release();
    }

    /// <summary>Does what waited for the opening, until one of those steps opens another page.</summary>
    private void Release()
    {
        while (opening is null && held.TryDequeue(out var next))
        {
            next();
        }

        LetGoUnused();
    }

    private void StopOpening()
    {
        (opening, toDraw) = (null, null);
        held.Clear();
        LetGoUnused();
    }

    /// <summary>A command for after the opening, with a copy of what its record points to, which lasts for this call alone.</summary>
    private bool HoldCommand(orbEvent command, OrbEventInfo info)
    {
        if (opening is null)
        {
            return false;
        }

        byte[] data = command switch
        {
            orbEvent.SETSTRINGVALUE or orbEvent.SETTEXT or orbEvent.SETATTRIBUTE or orbEvent.LOCALIZEREPLACE or orbEvent.LANGUAGESET =>
                System.Text.Encoding.UTF8.GetBytes(NativeBlock.ReadText(info.userData) + '\0'),
            orbEvent.ORBPOPULATE => NativeBlock.ReadBytes(info.userData, info.count * orbPopulate.Size),
            orbEvent.LOCALIZEFORMAT => NativeBlock.ReadBytes(info.userData, info.length),
            _ => [],
        };
        held.Enqueue(Replay(command, info, data));
        return true;
    }

    private Action Replay(orbEvent command, OrbEventInfo info, byte[] data) => () =>
    {
        var copy = info;
        using var block = new NativeBlock(data);
        copy.userData = data.Length == 0 ? 0 : block.Address;
        SendOrbEvent(Handle, command, ref copy);
    };
}
