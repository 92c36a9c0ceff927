namespace Tickroom.Boot.Tests;

/// <summary>The boot's bounds, which a build sets before the boot starts.</summary>
public sealed class BootSettingTests : IDisposable
{
    public static TheoryData<string, long, long> Ranges => new()
    {
        { nameof(Loader.MaxConfigBytes), 1, Array.MaxLength },
        { nameof(Loader.MaxStoredConfigLength), 1, int.MaxValue },
        { nameof(DllDownloader.MaxPublicationChanges), 0, int.MaxValue },
        { nameof(DllDownloader.MaxModuleFileBytes), 1, long.MaxValue },
        { nameof(DllDownloader.MaxZipBytes), 1, long.MaxValue },
        { nameof(DllDownloader.MaxZipEntries), 1, int.MaxValue },
        { nameof(DllDownloader.MaxZipDirectoryBytes), 1, Array.MaxLength },
        { nameof(DllDownloader.MaxZipEntryNameBytes), 1, ushort.MaxValue },
        { nameof(DllDownloader.MaxZipExtraFieldBytes), 0, ushort.MaxValue },
        { nameof(DllDownloader.MaxZipCommentBytes), 0, ushort.MaxValue },
        { nameof(DllDownloader.MaxListBytes), 1, Array.MaxLength },
        { nameof(RemoteVideoCache.MaxVideoBytes), 1, long.MaxValue },
        { nameof(Logger.MaxQuotedLength), 1, int.MaxValue },
        { nameof(Logger.MaxLineLength), 1, int.MaxValue },
    };

    // Takes the defaults as the ones to put back before any is changed.
    public BootSettingTests() => BootStatics.ResetBounds();

    public void Dispose()
    {
        BootStatics.Reset();
        BootStatics.ResetBounds();
    }

    /// <summary>A bound of 0 used to refuse every download, or quote nothing, with no word of why.</summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_bound_takes_its_range_and_throws_past_it_naming_itself_and_the_range(string name, long min, long max)
    {
        var setting = typeof(Loader).Assembly.GetTypes()
            .Select(type => type.GetProperty(name))
            .Single(property => property is { SetMethod.IsStatic: true })!;
        Type type = setting.PropertyType;

        foreach (long value in new[] { min, max })
        {
            setting.SetValue(null, Convert.ChangeType(value, type));
            Assert.Equal(value, Convert.ToInt64(setting.GetValue(null)));
        }

        long largest = type == typeof(int) ? int.MaxValue : long.MaxValue;
        foreach (long value in max < largest ? [min - 1, max + 1] : new[] { min - 1 })
        {
            object before = setting.GetValue(null)!;
            var thrown = Assert.Throws<ArgumentOutOfRangeException>(
                () => InvokeSetter(setting, Convert.ChangeType(value, type)));
            Assert.Equal(name, thrown.ParamName);
            Assert.StartsWith($"{name} must be from {min} to {max}.", thrown.Message);
            Assert.Equal(before, setting.GetValue(null));
        }
    }

    private static void InvokeSetter(System.Reflection.PropertyInfo setting, object value)
    {
        try
        {
            setting.SetValue(null, value);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
