/*
 * Runs the service from a console: settings are layered into one options object, the service
 * starts, and the process waits until Ctrl+C or SIGTERM cancels the token that start-up and the
 * wait share.
 */
using BubbleScan.Server;
using Microsoft.Extensions.Configuration;

// Standalone: dotnet run --project src/BubbleScan.Server -- --port 0 --data-dir DIR
// Defaults come from serversettings.json beside the program, then BUBBLESCAN_SERVER_* variables, then the command line.
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "serversettings.json"), optional: true)
    .AddEnvironmentVariables("BUBBLESCAN_SERVER_")
    .AddCommandLine(args, new Dictionary<string, string> { ["--port"] = "Port", ["--data-dir"] = "DataDir" })
    .Build();
var options = new LocalServiceOptions { LogToConsole = true, LogToFile = true };
configuration.Bind(options);
// Binding can put a blank over the default, so the default is read again from a fresh options
// object.
if (string.IsNullOrWhiteSpace(options.DataDir)) options.DataDir = new LocalServiceOptions().DataDir;

using var stop = new CancellationTokenSource();
// Without e.Cancel the process would end at once, and the service would not be disposed on the way
// out.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });

await using var service = await LocalService.StartAsync(options, stop.Token);
Console.WriteLine($"BubbleScan local service at {service.BaseAddress}");
Console.WriteLine($"Certificate: {service.CertificatePemPath}");
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
