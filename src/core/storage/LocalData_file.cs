using System.Text;

namespace Tickroom.Core;

/// <summary>
/// The store in <c>localdata.bin</c> of the working directory, rewritten on every change. A failure to load or save is
/// a console line, and the store works on in memory.
/// </summary>
/// <remarks>
/// The file holds the byte arrays and then the texts. Each map is a count and that many keys and values, and each of
/// those is a length and that many bytes. Numbers are 32-bit little-endian; texts are UTF-8.
/// </remarks>
public class LocalData_file : LocalData
{
    private readonly string _filePath;
    private Dictionary<string, byte[]> _bytesData = [];
    private Dictionary<string, string> _stringData = [];

    public LocalData_file()
        : this("localdata.bin")
    {
    }

    internal LocalData_file(string filePath)
    {
        _filePath = filePath;
        LoadFromFile();
        Instance = this;
    }

    public override byte[]? GetBytes(string key) => _bytesData.GetValueOrDefault(key);

    public override void SetBytes(string key, byte[]? value) => Set(_bytesData, key, value);

    public override string? GetString(string key) => _stringData.GetValueOrDefault(key);

    public override void SetString(string key, string? value) => Set(_stringData, key, value);

    public void LoadFromFile()
    {
        if (!File.Exists(_filePath))
        {
            return;
        }

        try
        {
            using var reader = new BinaryReader(File.OpenRead(_filePath));
            _bytesData = ReadMap(reader, bytes => bytes);
            _stringData = ReadMap(reader, Encoding.UTF8.GetString);
        }
        catch (Exception e)
        {
            Console.WriteLine($"Error loading data from file: {e.Message}");
        }
    }

    public void SaveToFile()
    {
        // The old file is replaced only by a whole new one that is on the disk, so a crash loses this save at most.
        string draftPath = _filePath + ".tmp";
        try
        {
            using (FileStream draft = File.Create(draftPath))
            {
                var writer = new BinaryWriter(draft);
                WriteMap(writer, _bytesData, bytes => bytes);
                WriteMap(writer, _stringData, Encoding.UTF8.GetBytes);
                draft.Flush(flushToDisk: true);
            }

            File.Move(draftPath, _filePath, overwrite: true);
        }
        catch (Exception e)
        {
            Console.WriteLine($"Error saving data to file: {e.Message}");
        }
    }

    private static Dictionary<string, T> ReadMap<T>(BinaryReader reader, Func<byte[], T> decode)
    {
        var map = new Dictionary<string, T>();
        for (uint left = reader.ReadUInt32(); left > 0; left--)
        {
            string key = Encoding.UTF8.GetString(ReadBlock(reader));
            map[key] = decode(ReadBlock(reader));
        }

        return map;
    }

    private static byte[] ReadBlock(BinaryReader reader)
    {
        uint length = reader.ReadUInt32();
        return length <= reader.BaseStream.Length - reader.BaseStream.Position
            ? reader.ReadBytes((int)length)
            : throw new InvalidDataException("An entry runs past the end of the file.");
    }

    private static void WriteMap<T>(BinaryWriter writer, Dictionary<string, T> map, Func<T, byte[]> encode)
    {
        writer.Write(map.Count);
        foreach ((string key, T value) in map)
        {
            WriteBlock(writer, Encoding.UTF8.GetBytes(key));
            WriteBlock(writer, encode(value));
        }
    }

    private static void WriteBlock(BinaryWriter writer, byte[] bytes)
    {
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    private void Set<T>(Dictionary<string, T> map, string key, T? value)
        where T : class
    {
        if (value is null)
        {
            map.Remove(key);
        }
        else
        {
            map[key] = value;
        }

        SaveToFile();
    }
}
