using Kiln;
using Kiln.Hosting;

Application.Configure("Gunfloat", "GUNFLOAT_DATA_DIR");
using var host = new WindowHost("Gunfloat");
host.Run();
