using GameShell.DemoServer;
using GameShell.Engine.Platform;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

ConsoleEncoding.UseUtf8();
if (!ServerOptions.Table.TryParse(args, Console.Out, Console.Error, out var options, out var exitCode)) return exitCode;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };

FrameConnection.SendQueueFrames = options.SendQueueFrames;
FrameConnection.SendTimeout = options.SendTimeout;
try
{
    return await ServeAsync(options, stop);
}
catch (IOException e)
{
    // A port in use, most often: another server is running already.
    Console.Error.WriteLine($"demo server: {e.Message}");
    return 1;
}

static async Task<int> ServeAsync(ServerOptions options, CancellationTokenSource stop)
{
    var world = new GameWorld();
    var main = new MainService(world);
    var mainServer = new FrameServer("main", options.Listen, options.MainPort, main.Handle, main.Closed);
    var directory = new ServerDirectory(options.Listen.ToString(), mainServer.Port);
    var login = new LoginService(world);
    var loginServer = new FrameServer("login", options.Listen, options.LoginPort, login.Handle);
    world.EnteredServer += (account, serverId) => directory.RecordLogin(account, serverId);

    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    // An IPv6 address goes in brackets in a URL.
    var host = options.Listen.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.Listen}]" : options.Listen.ToString();
    builder.WebHost.UseUrls($"http://{host}:{options.HttpPort}");
    var app = builder.Build();
    // The host takes SIGTERM for itself; the frame servers stop with it.
    app.Lifetime.ApplicationStopping.Register(stop.Cancel);
    HttpEndpoints.Map(app, options, directory);
    await app.StartAsync(stop.Token);
    var httpPort = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;

    Console.Out.WriteLine($"listening login={loginServer.Port} main={mainServer.Port} http={httpPort}");
    Console.Out.Flush();
    await Task.WhenAll(loginServer.RunAsync(stop.Token), mainServer.RunAsync(stop.Token), app.WaitForShutdownAsync(stop.Token));
    return 0;
}
