using System.Runtime.InteropServices;

namespace Grimscope.Services.Names;

/// <summary>
/// The system's ICU library (International Components for Unicode, the reference implementation of
/// Unicode normalisation and of the confusable skeleton of the Unicode security mechanisms), called
/// directly: the game and server run with invariant globalisation, so .NET's own string.Normalize
/// does not normalise here. Found by probing the versioned library names that Linux distributions
/// ship (libicuuc.so.NN with functions suffixed _NN), then unversioned builds. Null when absent.
/// </summary>
internal sealed unsafe class Icu
{
    private const int BufferOverflow = 15;

    private readonly delegate* unmanaged<IntPtr, char*, int, char*, int, int*, int> _normalize;
    private readonly delegate* unmanaged<IntPtr, uint, char*, int, char*, int, int*, int> _skeleton;
    private readonly IntPtr _nfkc;
    private readonly IntPtr _nfd;
    private readonly IntPtr _spoofChecker;

    private Icu(IntPtr common, IntPtr i18n, string suffix)
    {
        var getNfkc = (delegate* unmanaged<int*, IntPtr>)NativeLibrary.GetExport(common, "unorm2_getNFKCInstance" + suffix);
        var getNfd = (delegate* unmanaged<int*, IntPtr>)NativeLibrary.GetExport(common, "unorm2_getNFDInstance" + suffix);
        _normalize = (delegate* unmanaged<IntPtr, char*, int, char*, int, int*, int>)NativeLibrary.GetExport(common, "unorm2_normalize" + suffix);
        var open = (delegate* unmanaged<int*, IntPtr>)NativeLibrary.GetExport(i18n, "uspoof_open" + suffix);
        _skeleton = (delegate* unmanaged<IntPtr, uint, char*, int, char*, int, int*, int>)NativeLibrary.GetExport(i18n, "uspoof_getSkeleton" + suffix);
        int status = 0;
        _nfkc = getNfkc(&status);
        if (status > 0 || _nfkc == IntPtr.Zero)
        {
            throw new InvalidOperationException($"ICU has no NFKC normaliser (status {status}).");
        }

        _nfd = getNfd(&status);
        if (status > 0 || _nfd == IntPtr.Zero)
        {
            throw new InvalidOperationException($"ICU has no NFD normaliser (status {status}).");
        }

        status = 0;
        // One checker for the process, never closed: getting a skeleton from it is safe from any thread.
        _spoofChecker = open(&status);
        if (status > 0 || _spoofChecker == IntPtr.Zero)
        {
            throw new InvalidOperationException($"ICU cannot open a spoof checker (status {status}).");
        }

        Version = suffix.TrimStart('_');
    }

    /// <summary>The ICU major version found, or "" for an unversioned build.</summary>
    public string Version { get; }

    public static Icu? Instance { get; } = Load();

    private static Icu? Load()
    {
        for (var major = 90; major >= 50; major--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{major}", out var common) && NativeLibrary.TryLoad($"libicui18n.so.{major}", out var i18n))
            {
                try
                {
                    return new Icu(common, i18n, "_" + major);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
                {
                    // An unsuffixed build of this version; tried below.
                }
            }
        }

        foreach (var (common, i18n) in new[] { ("libicuuc.so", "libicui18n.so"), ("icuuc.dll", "icuin.dll"), ("icu.dll", "icu.dll"), ("libicucore.dylib", "libicucore.dylib") })
        {
            if (NativeLibrary.TryLoad(common, out var c) && NativeLibrary.TryLoad(i18n, out var i))
            {
                try
                {
                    return new Icu(c, i, "");
                }
                catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
                {
                    // Not a usable build.
                }
            }
        }

        return null;
    }

    public string Nfkc(string text) => Call(text, (source, length, destination, capacity, status) => _normalize(_nfkc, source, length, destination, capacity, status));

    public string Nfd(string text) => Call(text, (source, length, destination, capacity, status) => _normalize(_nfd, source, length, destination, capacity, status));

    public string Skeleton(string text) => Call(text, (source, length, destination, capacity, status) => _skeleton(_spoofChecker, 0, source, length, destination, capacity, status));

    private delegate int Transform(char* source, int length, char* destination, int capacity, int* status);

    private static string Call(string text, Transform transform)
    {
        var capacity = Math.Max(16, text.Length * 4);
        while (true)
        {
            var buffer = new char[capacity];
            int status = 0;
            int written;
            fixed (char* source = text)
            fixed (char* destination = buffer)
            {
                written = transform(source, text.Length, destination, capacity, &status);
            }

            if (status == BufferOverflow && written > capacity)
            {
                capacity = written;
                continue;
            }

            if (status > 0)
            {
                throw new ArgumentException($"ICU could not transform the text (status {status}).");
            }

            return new string(buffer, 0, written);
        }
    }
}
