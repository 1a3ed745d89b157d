/*
 * Runs the admin command if the first argument says so, otherwise the server until shutdown; setup
 * errors exit with 2.
 */
using Dashguard.Server;

if (args.Length > 0 && args[0] == "admin") return await Admin.RunAsync(args[1..], Console.Out, Console.Error);
try
{
    await using var app = ServerApp.Build(args);
    await ServerApp.StartAsync(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (ServerSetupException ex)
{
    Console.Error.WriteLine("dashguard-server: " + ex.Message);
    return 2;
}
