using System.Globalization;

/// <summary>Helpers on texts: emptiness, lists of integers, numbers, folders.</summary>
public static class StringExtension
{
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>
    /// <paramref name="str"/> split at every <paramref name="sep"/> (empty parts kept), each part read as a decimal
    /// integer, 0 when it is not one. A missing or empty text gives one 0.
    /// </summary>
    public static int[] SplitToIntArray(this string? str, char sep)
    {
        if (string.IsNullOrEmpty(str)) return new[] { 0 };
        var parts = str.Split(sep);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = parts[i].IntValue();
        return result;
    }

    /// <summary>Rows split at <paramref name="sep1"/>, each row by <see cref="SplitToIntArray"/> at <paramref name="sep2"/>.</summary>
    public static int[][] SplitTo2IntArray(this string? str, char sep1, char sep2)
    {
        if (string.IsNullOrEmpty(str)) return new[] { new[] { 0 } };
        var rows = str.Split(sep1);
        var result = new int[rows.Length][];
        for (int i = 0; i < rows.Length; i++) result[i] = rows[i].SplitToIntArray(sep2);
        return result;
    }

    /// <summary>
    /// As <see cref="SplitTo2IntArray"/> when the text holds <paramref name="sep1"/>; else one row when it holds
    /// <paramref name="sep2"/>; else no rows.
    /// </summary>
    public static int[][] SplitTo2IntArray2(this string? str, char sep1, char sep2)
    {
        if (string.IsNullOrEmpty(str)) return Array.Empty<int[]>();
        if (str.Contains(sep1)) return str.SplitTo2IntArray(sep1, sep2);
        if (str.Contains(sep2)) return new[] { str.SplitToIntArray(sep2) };
        return Array.Empty<int[]>();
    }

    /// <summary>The decimal 32-bit value; 0 for a missing, empty or non-numeric text.</summary>
    public static int IntValue(this string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The decimal 64-bit value; 0 for a missing, empty or non-numeric text.</summary>
    public static long LongValue(this string? str) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Makes sure the folder <paramref name="path"/> (or, with <paramref name="isFile"/>, the folder of that file) exists, parents first.</summary>
    public static void CreateAsDirectory(this string path, bool isFile = false)
    {
        var folder = isFile ? Path.GetDirectoryName(path) : path;
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return;
        Directory.CreateDirectory(folder);
    }
}
