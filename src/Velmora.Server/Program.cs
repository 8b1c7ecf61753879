using Velmora.Server;

var app = ServiceHost.Build(args);
await app.StartAsync();
Console.WriteLine($"Velmora service listening on {ServiceHost.BoundAddress(app)}");
await app.WaitForShutdownAsync();
