/*
 * Sets up the process and runs the frame loop, giving 0 after a normal end and 1, with a message,
 * when one of the expected start-up failures occurs.
 */
using Kesp.Desktop;
using Kesp.Engine;
using Kesp.Halvo;

return Options.Run(args, options =>
{
    NativeHeap.ReturnLargeBlocks();
    try
    {
        // Disposal runs in reverse order: the scene goes before its device, and the signal
        // handlers go last.
        using var loop = new FrameLoop();
        using var dataFolder = DataFolderLock.Take(options.DataFolder);
        using var network = UdpNetwork.Open(options.Link.ClientPort, options.ListeningAddress);
        using var device = new SdlDevice(options.DataFolder);
        using var scene = new Scene(device);
        new ControllerScene(scene, network, options.Link, Random.Shared).Begin();
        loop.Run(scene, device);
        return 0;
    }
    catch (Exception exception) when (exception is StartupException or PortUnavailableException or DataFolderException)
    {
        Console.Error.WriteLine($"halvo-controller: {exception.Message}");
        return 1;
    }
});
