/*
 * Checks the release packages mostly by reading their bytes: small parsers for PE and Mach-O
 * headers and for the Windows version resource confirm that programs and libraries suit the target
 * processor. Read takes an entry out of a zip, while tar archives are unpacked into a temporary
 * folder first. The server package is also run, with a bare environment, and asked to save and
 * list a score over HTTP.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Http;
using System.Text.RegularExpressions;

namespace Brumora.Desktop.Tests;

/// <summary>
/// The packages for the other systems cannot run here, so their contents are checked instead: the program, the
/// native libraries and the media, each built for the package's system and processor.
/// </summary>
public partial class PackageContentsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-contents-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that only read zips never create the folder. Deleting it then throws
    /// DirectoryNotFoundException, which is an IOException and so is swallowed here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Values of the PE header's Machine and Subsystem fields. Subsystem 2 is a windowed program; a
    /// console program, which would open a console window, has 3.
    /// </summary>
    private const ushort PeAmd64 = 0x8664;
    private const ushort PeGuiSubsystem = 2;
    /// <summary>
    /// Mach-O processor types: the 0x01000000 bit marks 64-bit, added to 12 for ARM and 7 for x86.
    /// </summary>
    private const uint MachOArm64 = 0x0100000C;
    private const uint MachOX64 = 0x01000007;

    [PackageFact]
    public void The_windows_package_holds_a_64_bit_windowed_program_with_its_native_libraries_and_media()
    {
        using var zip = ZipFile.OpenRead(ReleasePackages.Windows);
        var top = $"brumora-{ReleasePackages.Version}-windows-x64/";

        var program = Pe(Read(zip, top + "Brumora.exe"));
        Assert.Equal((PeAmd64, PeGuiSubsystem), (program.Machine, program.Subsystem));
        // A 64-bit process cannot load a library built for another processor, so each one is
        // checked and not only the program.
        foreach (var library in new[] { "raylib.dll", "e_sqlite3.dll", "libHarfBuzzSharp.dll" })
            Assert.Equal(PeAmd64, Pe(Read(zip, top + library)).Machine);
        Assert.True(Read(zip, top + "Media/aaa.mp4").Length > 0);

        // The file's properties on Windows name the game and its publisher, not the project.
        var exe = Read(zip, top + "Brumora.exe");
        Assert.Equal("Brumora", VersionString(exe, "ProductName"));
        Assert.Equal("Brumora", VersionString(exe, "FileDescription"));
        Assert.Equal("Brumora Team", VersionString(exe, "CompanyName"));
        Assert.Equal("(c) 2026 Brumora Team", VersionString(exe, "LegalCopyright"));
    }

    /// <summary>
    /// Package, folder inside it, and the components its notices must list. {0} becomes the
    /// version; the macOS folder has no placeholder and passes through Format unchanged.
    /// </summary>
    public static TheoryData<string, string, string[]> Notices => new()
    {
        { "linux", "brumora-{0}-linux-x64/", ["Raylib-cs", "SQLite", "StbImageSharp", "Microsoft.NETCore.App.Runtime.NativeAOT.linux-x64"] },
        { "windows", "brumora-{0}-windows-x64/", ["Raylib-cs", "SQLite", "StbImageSharp", "Microsoft.NETCore.App.Runtime.win-x64"] },
        { "macos-arm64", "Brumora.app/Contents/Resources/", ["Raylib-cs", "SQLite", "StbImageSharp", "Microsoft.NETCore.App.Runtime.osx-arm64"] },
        { "server", "brumora-leaderboard-{0}-linux-x64/", ["SQLite", "Microsoft.AspNetCore.App.Runtime.linux-x64"] },
    };

    [PackageTheory]
    [MemberData(nameof(Notices))]
    public void Every_package_carries_the_games_licence_and_the_notices_of_what_it_ships(string package, string folder, string[] shipped)
    {
        var top = string.Format(System.Globalization.CultureInfo.InvariantCulture, folder, ReleasePackages.Version);
        var txt = package == "windows" ? ".txt" : "";
        // Each arm gives a function from a name inside the package to that file's text, so the
        // checks below need not know the kind of archive. The macOS row takes the last arm.
        var files = package switch
        {
            "linux" => Untarred(ReleasePackages.LinuxGame),
            "server" => Untarred(ReleasePackages.Server),
            "windows" => Unzipped(ReleasePackages.Windows),
            _ => Unzipped(ReleasePackages.MacOS("arm64")),
        };
        var licence = files(top + "LICENSE" + txt);
        Assert.Contains("(c) 2026 Brumora Team. All rights reserved.", licence);
        var notices = files(top + "THIRD-PARTY-NOTICES" + txt);
        // (?m) lets ^ match at each line start, and a digit must follow the name, so a heading
        // such as "SQLite 3" counts but a mention within a sentence does not. Escape is needed for
        // the dots in the runtime names.
        foreach (var name in shipped)
            Assert.Matches($"(?m)^{Regex.Escape(name)} [0-9]", notices);
        // The licence texts themselves, not only their names.
        Assert.Contains("Permission is hereby granted, free of charge", notices);
    }

    /// <summary>
    /// Opens the archive anew for each file asked for, and a missing name fails in Read with a list
    /// of what is there.
    /// </summary>
    private Func<string, string> Unzipped(string archive) => name =>
    {
        using var zip = ZipFile.OpenRead(archive);
        return System.Text.Encoding.UTF8.GetString(Read(zip, name));
    };

    /// <summary>
    /// Unpacks once, when called; the function it returns only reads from the unpacked folder.
    /// </summary>
    private Func<string, string> Untarred(string archive)
    {
        var into = ReleasePackages.Untar(archive, Path.Combine(_dir, Path.GetFileName(archive)));
        return name => File.ReadAllText(Path.Combine(into, name));
    }

    /// <summary>
    /// A value of a Windows program's own version resource (its UTF-16 key, padding, then the value), read from the
    /// resource directory's version entry: the program carries other version blocks of the runtime's besides.
    /// </summary>
    private static string? VersionString(byte[] file, string key)
    {
        // The PE signature's offset is stored at 0x3C. After the 4-byte signature and the 20-byte
        // file header comes the optional header, whose size is at pe + 20, and then the section
        // table. With pe = 128 and optional = 240 the table starts at 128 + 24 + 240 = 392.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        int optional = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        var table = pe + 24 + optional;
        var (address, raw) = (0, 0);
        for (var i = 0; i < sections; i++)
        {
            // A section header is 40 bytes: the name first, the address in memory at 12 and the
            // position in the file at 20.
            var header = file.AsSpan(table + 40 * i, 40);
            // The zero byte is part of the comparison, so a longer name that merely begins with
            // .rsrc does not match.
            if (!header[..6].SequenceEqual(".rsrc\0"u8)) continue;
            address = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            raw = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
        }
        Assert.True(raw > 0, "the program has no resource section");
        // Type 16 (version), then its first name and first language, down to the data entry.
        var entry = Entry(raw, 16);
        // The high bit marks an offset to a further directory and is masked off. Offsets count
        // from the start of the section: 0x80000030 with raw 0x400 leads to 0x430.
        entry = Entry(raw + (entry & 0x7FFFFFFF), null);
        entry = Entry(raw + (entry & 0x7FFFFFFF), null);
        // The third level points to a data entry instead of a directory, so there is no high bit
        // to remove.
        var data = raw + entry;
        // The data entry holds a memory address, which is turned into a file position: 0x5100 in a
        // section at address 0x5000 and raw 0x3000 gives 0x3100.
        var start = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(data)) - address + raw;
        var length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(data + 4));
        // The closing zero makes the key match only where the name ends, not as the beginning of a
        // longer one.
        var needle = System.Text.Encoding.Unicode.GetBytes(key + "\0");
        var at = file.AsSpan(start, length).IndexOf(needle);
        if (at < 0) return null;
        // Steps over the key, then over the zero padding that aligns the value, two bytes at a
        // time to stay on UTF-16 units.
        at += start; at += needle.Length;
        while (at + 1 < file.Length && file[at] == 0 && file[at + 1] == 0) at += 2;
        var end = at;
        while (end + 1 < file.Length && (file[end] != 0 || file[end + 1] != 0)) end += 2;
        return System.Text.Encoding.Unicode.GetString(file, at, end - at);

        // The offset a resource directory entry points to: the one with this id, or the first.
        int Entry(int directory, int? id)
        {
            // A directory has a 16-byte header with the number of named entries at 12 and of
            // numbered ones at 14. Entries of 8 bytes follow, each an id and then an offset.
            var count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(directory + 14));
            for (var i = 0; i < count; i++)
            {
                var at = directory + 16 + 8 * i;
                if (id is null || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at)) == id)
                    return BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            }
            Assert.Fail("the program has no version resource");
            // Never reached, because Assert.Fail throws, but the compiler requires a return value.
            return 0;
        }
    }

    [PackageTheory]
    [InlineData("arm64", MachOArm64)]
    [InlineData("x64", MachOX64)]
    public void The_macos_packages_hold_a_signed_app_bundle_for_their_processor(string arch, uint cpu)
    {
        using var zip = ZipFile.OpenRead(ReleasePackages.MacOS(arch));
        const string contents = "Brumora.app/Contents/";

        var plist = System.Text.Encoding.UTF8.GetString(Read(zip, contents + "Info.plist"));
        Assert.Matches($"<key>CFBundleShortVersionString</key>\\s*<string>{Regex.Escape(ReleasePackages.Version)}</string>", plist);
        var executable = PlistValue().Match(plist) is { Success: true } m ? m.Groups[1].Value : "";
        Assert.Equal("brumora", executable);

        // Apple's arm64 processors run only signed code, so the program and the libraries carry a signature there.
        var program = MachO(Read(zip, contents + "MacOS/brumora"));
        // The program must be signed on both processors; the libraries below only on arm64.
        Assert.Equal((cpu, true), (program.Cpu, program.Signed));
        // The upper 16 bits of a zip entry's external attributes hold its Unix mode. The mask
        // drops the file type, so octal 100755 becomes 755; without the execute bits the unzipped
        // app could not start.
        Assert.Equal(Convert.ToInt32("755", 8), (zip.GetEntry(contents + "MacOS/brumora")!.ExternalAttributes >> 16) & Convert.ToInt32("777", 8));
        foreach (var library in new[] { "libraylib.dylib", "libe_sqlite3.dylib" })
        {
            var lib = MachO(Read(zip, contents + "MacOS/" + library));
            Assert.Equal(cpu, lib.Cpu);
            if (cpu == MachOArm64) Assert.True(lib.Signed, $"{library} is not signed");
        }
        // Data lies under Resources, where a bundle keeps what is not code.
        Assert.True(Read(zip, contents + "Resources/Media/aaa.mp4").Length > 0);
        Assert.Null(zip.GetEntry(contents + "MacOS/Media/aaa.mp4"));
        // An Apple icon file begins with these four letters.
        Assert.Equal("icns"u8.ToArray(), Read(zip, contents + "Resources/brumora.icns")[..4]);
    }

    [PackageFact]
    public async Task The_server_package_runs_on_its_own_and_its_unit_keeps_secrets_out_and_privileges_down()
    {
        var top = Path.Combine(ReleasePackages.Untar(ReleasePackages.Server, _dir), $"brumora-leaderboard-{ReleasePackages.Version}-linux-x64");
        var environment = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = _dir };
        var program = Path.Combine(top, "brumora-leaderboard");

        var version = ReleasePackages.Run(program, ["--version"], environment, clearEnvironment: true).Succeeded();
        Assert.Equal($"brumora-leaderboard {ReleasePackages.Version}", version.Output.Trim());

        // It serves the protocol from its SQLite file, with no .NET on the machine's PATH.
        var start = new System.Diagnostics.ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        // The start info begins with a copy of the test's own environment, which could otherwise
        // lead the server to an installed .NET.
        start.Environment.Clear();
        foreach (var (k, v) in environment) start.Environment[k] = v;
        // Port 0 lets the system choose a free port, so the address has to be read from what the
        // server prints.
        foreach (var a in new[] { "--port", "0", "--sqlite-path", Path.Combine(_dir, "board.db") }) start.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Only the first line is read. If the server exits without printing, the null becomes
            // an empty text and the next assertion reports it.
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
            var address = ListeningAddress().Match(line);
            Assert.True(address.Success, $"no address in \"{line}\"");
            using var http = new HttpClient { BaseAddress = new Uri(address.Groups[1].Value) };
            // The score saved by this request must come back in the list below, so both writing
            // and reading are exercised.
            Assert.Equal("OK", (await http.GetStringAsync("leaderboardudid/savedata/qelvandor/dev1/QWxpY2U=/1234/0/0")).Trim());
            var list = await http.GetStringAsync("leaderboardudid/index/qelvandor/dev1/aaa/1/7");
            Assert.Contains("<username>Alice</username><score>1234</score>", list);
        }
        finally
        {
            // Runs even when an assertion fails, so no server is left behind. Waiting for its exit
            // lets go of the database before Dispose deletes the folder.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }

        var unit = File.ReadAllLines(Path.Combine(top, "brumora-leaderboard.service"));
        // Each must appear as a whole line. The dash after EnvironmentFile= tells systemd to carry
        // on if that file does not exist.
        foreach (var line in new[]
                 {
                     "DynamicUser=yes", "NoNewPrivileges=yes", "ProtectSystem=strict", "ProtectHome=yes",
                     "StateDirectory=brumora-leaderboard", "EnvironmentFile=-/etc/brumora-leaderboard/leaderboard.env",
                     "ExecStart=/opt/brumora-leaderboard/brumora-leaderboard",
                 })
            Assert.Contains(line, unit);
        // The connection string may be mentioned in a comment of the unit, but not set there.
        Assert.DoesNotContain(unit, l => l.Contains("PostgresConnectionString", StringComparison.Ordinal) && !l.StartsWith('#'));
        Assert.True(File.Exists(Path.Combine(top, "leaderboard.env.example")));
        Assert.True(File.Exists(Path.Combine(top, "appsettings.json")));
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        // The name must match the entry's full path exactly, with forward slashes. The content is
        // copied into memory because the header parsers jump about in it.
        var entry = zip.GetEntry(name);
        Assert.True(entry is not null, $"{name} is missing; the package holds: {string.Join(", ", zip.Entries.Select(e => e.FullName))}");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The processor and subsystem of a Windows PE file.</summary>
    private static (ushort Machine, ushort Subsystem) Pe(byte[] file)
    {
        Assert.Equal("MZ"u8.ToArray(), file[..2]);
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), file[pe..(pe + 4)]);
        var machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 4));
        // The optional header starts at pe + 24, after the signature and file header, and
        // Subsystem lies 68 bytes into it.
        var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 24 + 68));
        return (machine, subsystem);
    }

    /// <summary>The processor of a 64-bit Mach-O file and whether it carries a code signature.</summary>
    private static (uint Cpu, bool Signed) MachO(byte[] file)
    {
        // The mark of a 64-bit little-endian file for a single processor; a universal binary
        // starts differently and fails here.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(file));
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        const uint codeSignature = 0x1D;
        // The load commands follow the 32-byte header, and their number is stored at 16.
        var offset = 32;
        var signed = false;
        for (var i = 0; i < commands; i++)
        {
            // Each command starts with its type and its size, and the size leads to the next one.
            // This finds that a signature is present; it does not verify it.
            signed |= BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset)) == codeSignature;
            offset += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset + 4));
        }
        return (cpu, signed);
    }

    [GeneratedRegex("<key>CFBundleExecutable</key>\\s*<string>([^<]*)</string>")]
    private static partial Regex PlistValue();

    /// <summary>
    /// The address ends at its slash, before any space or comma, so it can serve as a base for the
    /// relative request paths.
    /// </summary>
    [GeneratedRegex("listening on (http://[^ ,]+/)")]
    private static partial Regex ListeningAddress();
}
