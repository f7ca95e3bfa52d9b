using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using SnapLoop.Server;

// The service alone: settings from appsettings.json, SnapLoop__* environment variables and the
// command line (--SnapLoop:DataFolder DIR, --urls URL); Ctrl+C or SIGTERM stops it gracefully.
var builder = WebApplication.CreateSlimBuilder(args);
var options = builder.Configuration.GetSection(ServiceOptions.SectionName).Get<ServiceOptions>() ?? new ServiceOptions();
SnapLoopService.AddServices(builder, options);
var app = builder.Build();
SnapLoopService.Map(app);
app.Run();

/// <summary>The entry point, named for the test host.</summary>
public partial class Program
{
}
