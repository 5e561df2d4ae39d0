using System.Text;

namespace TestSupport;

/// <summary>
/// Text made of words drawn from a fixed vocabulary, common words far more often than rare ones, in lines of varied
/// length: it compresses about as well as prose or source text does, and the same seed gives the same bytes.
/// </summary>
public static class TextLike
{
    private static readonly string[] Words = MakeWords();

    public static byte[] Make(int length, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(length + 64);
        var line = 0;
        while (text.Length < length)
        {
            // Squaring the draw favours the first words of the list, as real text favours its common words.
            var draw = random.NextDouble();
            text.Append(Words[(int)(draw * draw * Words.Length)]);
            if (++line >= 6 + random.Next(10))
            {
                text.Append(random.Next(4) == 0 ? ".\n" : "\n");
                line = 0;
            }
            else
            {
                text.Append(' ');
            }
        }

        return Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    private static string[] MakeWords()
    {
        var random = new Random(12345);
        var words = new string[4000];
        for (var i = 0; i < words.Length; i++)
        {
            var word = new char[2 + random.Next(9)];
            for (var j = 0; j < word.Length; j++)
            {
                word[j] = "etaoinshrdlucmfwypvbgkjqxz"[(int)(Math.Pow(random.NextDouble(), 2) * 26)];
            }

            words[i] = new string(word);
        }

        return words;
    }
}
