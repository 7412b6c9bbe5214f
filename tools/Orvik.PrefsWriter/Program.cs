// Writes preferences into the SQLite store in a folder, one operation at a time, and reports on stdout:
//   OPEN <path>                          the store is open
//   TRY <op> <key> [<payload>]           about to perform the operation (it may or may not land if killed now)
//   ACK                                  the operation above returned: it must survive a kill from here on
// ops: i = SetInt (payload decimal), f = SetFloat (payload: the 32 bits as 8 hex digits),
//      s = SetString (payload: Base64 of the UTF-16LE code units), d = DeleteKey (no payload).
// Every line is flushed as it is written. The loop is bounded (count and time) and then exits 0.
//
// usage: Orvik.PrefsWriter <folder> <seed> <key-prefix> [max-ops] [max-seconds]
//        Orvik.PrefsWriter --events <folder> <count>   (the analytics event log; see EventWriter.cs)
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

if (args.Length > 0 && args[0] == "--events") return EventWriter.Run(args[1..]);

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Orvik.PrefsWriter <folder> <seed> <key-prefix> [max-ops] [max-seconds]");
    return 2;
}

string folder = args[0];
int seed = int.Parse(args[1], CultureInfo.InvariantCulture);
string prefix = args[2];
int maxOps = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 100_000;
double maxSeconds = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 60.0;

Log.AddSink(new ConsoleSink(LogLevel.Warning)); // warnings and errors go to stderr
var stdout = Console.OpenStandardOutput();

void Say(string line)
{
    var bytes = Encoding.UTF8.GetBytes(line + "\n");
    stdout.Write(bytes, 0, bytes.Length);
    stdout.Flush();
}

var random = new Random(seed);
using var store = new SqlitePrefsStore(folder);
Say("OPEN " + store.FilePath);

var written = new List<string>(); // keys set in this run and not yet deleted
var clock = Stopwatch.StartNew();
for (int op = 0; op < maxOps && clock.Elapsed.TotalSeconds < maxSeconds; op++)
{
    int pick = random.Next(100);
    if (pick < 35)
    {
        string key = prefix + "i" + op;
        int value = random.Next(int.MinValue, int.MaxValue);
        Say("TRY i " + key + " " + value.ToString(CultureInfo.InvariantCulture));
        store.SetInt(key, value);
        written.Add(key);
    }
    else if (pick < 55)
    {
        string key = prefix + "f" + op;
        int bits = random.Next(int.MinValue, int.MaxValue);
        Say("TRY f " + key + " " + bits.ToString("x8", CultureInfo.InvariantCulture));
        store.SetFloat(key, BitConverter.Int32BitsToSingle(bits));
        written.Add(key);
    }
    else if (pick < 80)
    {
        string key = prefix + "s" + op;
        string value = RandomText(random);
        Say("TRY s " + key + " " + Convert.ToBase64String(Utf16(value)));
        store.SetString(key, value);
        written.Add(key);
    }
    else if (pick < 92)
    {
        // One key overwritten again and again.
        string key = prefix + "counter";
        Say("TRY i " + key + " " + op.ToString(CultureInfo.InvariantCulture));
        store.SetInt(key, op);
    }
    else if (written.Count > 0)
    {
        int at = random.Next(written.Count);
        string key = written[at];
        written.RemoveAt(at);
        Say("TRY d " + key);
        store.DeleteKey(key);
    }
    else
    {
        continue;
    }
    Say("ACK");
}
return 0;

static string RandomText(Random random)
{
    // Mostly short texts, some long enough to need overflow pages; ASCII, accented letters, CJK and emoji.
    int length = random.Next(10) == 0 ? random.Next(2000, 12000) : random.Next(0, 300);
    var sb = new StringBuilder(length + 1);
    while (sb.Length < length)
    {
        switch (random.Next(8))
        {
            case 0: sb.Append('é'); break;
            case 1: sb.Append('漢'); break;
            case 2: sb.Append("\U0001F697"); break; // a car, as a surrogate pair
            case 3: sb.Append('|'); break;
            default: sb.Append((char)random.Next('a', 'z' + 1)); break;
        }
    }
    return sb.ToString();
}

static byte[] Utf16(string text)
{
    var bytes = new byte[text.Length * 2];
    for (int i = 0; i < text.Length; i++)
    {
        bytes[2 * i] = (byte)text[i];
        bytes[2 * i + 1] = (byte)(text[i] >> 8);
    }
    return bytes;
}
