using Kelvo.Client.Text;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Text;

public sealed class UtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    // Non-ASCII text is digested as UTF-8, as the service computes it.
    [InlineData("Nguyễn Văn Đức", "0c60b684a2dfb4ce9ddf2dec0ff23e06")]
    [InlineData("ខ្មែរ", "e0f7d054e49e41a53d2b47a44dc0b897")]
    public void MD5_is_the_lower_case_hex_digest_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, Utils.MD5(text));

    [Theory]
    [InlineData(" Nguyen   Van ", "Nguyen Van")]
    [InlineData("a  b   c", "a b c")]
    [InlineData("\t Anh\tBa \n", "Anh\tBa")]
    [InlineData("Anh \t  Ba", "Anh \t Ba")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    public void ReplaceName_collapses_space_runs_and_trims(string name, string expected) =>
        Assert.Equal(expected, Utils.ReplaceName(name));

    [Theory]
    [InlineData("NGUYỄN VĂN ĐỨC", "nguyen-van-duc")]
    [InlineData("  Trần Thị Mỹ Dung  ", "tran-thi-my-dung")]
    [InlineData("Lý Thuỵ", "ly-thuy")]
    [InlineData("a/b c", "a-b-c")]
    [InlineData("x?y&z:1#2*3\"4@5%6$7!8~9", "x-y-z-1-2-3-4-5-6-7-8-9")]
    [InlineData("ខ្មែរ", "")]
    [InlineData("中文", "")]
    [InlineData("", "")]
    [InlineData("Anh (Hà Nội), 090", "anh-ha-noi-090")]
    // Decomposed input keeps its base letters; the combining marks are dropped.
    [InlineData("Vie\u0302\u0323t", "viet")]
    [InlineData("Tab\there", "tabhere")]
    public void UCS2Convert_makes_a_search_key(string text, string expected) =>
        Assert.Equal(expected, Utils.UCS2Convert(text));

    [Fact]
    public void UCS2Convert_folds_every_vietnamese_letter_in_either_case_to_its_base_letter()
    {
        // The table as the search feature is defined with: 73 pairs.
        const string source = "a|á|à|ả|ã|ạ|ă|ắ|ằ|ẳ|ẵ|ặ|â|ấ|ầ|ẩ|ẫ|ậ|đ|e|é|è|ẻ|ẽ|ẹ|ê|ế|ề|ể|ễ|ệ|i|í|ì|ỉ|ĩ|ị|o|ó|ò|ỏ|õ|ọ|ô|ố|ồ|ổ|ỗ|ộ|ơ|ớ|ờ|ở|ỡ|ợ|u|ú|ù|ủ|ũ|ụ|ư|ứ|ừ|ử|ữ|ự|y|ý|ỳ|ỷ|ỹ|ỵ";
        const string target = "a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|d|e|e|e|e|e|e|e|e|e|e|e|e|i|i|i|i|i|i|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|u|u|u|u|u|u|u|u|u|u|u|u|y|y|y|y|y|y";
        Assert.Equal(source, SearchKey.VIETNAMESE_SOURCE);
        Assert.Equal(target, SearchKey.VIETNAMESE_TARGET);

        var sources = source.Split('|');
        var targets = target.Split('|');
        Assert.Equal(73, sources.Length);
        Assert.Equal(73, targets.Length);
        for (var i = 0; i < sources.Length; i++)
        {
            Assert.Equal(targets[i], Utils.UCS2Convert(sources[i]));
            Assert.Equal(targets[i], Utils.UCS2Convert(sources[i].ToUpperInvariant()));
        }
        // All of them in one word, as a name would carry them.
        Assert.Equal(string.Concat(targets), Utils.UCS2Convert(string.Concat(sources)));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 00:00")]
    [InlineData(86400 + 3600 + 61, "1d 01:01:01")]
    [InlineData(12 * 86400 + 5, "12d 00:05")]
    // A clock-skewed call log (end before begin) shows no time instead of "00:-05".
    [InlineData(-5, "00:00")]
    [InlineData(long.MinValue, "00:00")]
    public void SecondToDateTime_formats_durations(long seconds, string expected) =>
        Assert.Equal(expected, Utils.SecondToDateTime(seconds));

    [Theory]
    [InlineData(0, 0, 0, 0, "000000")]
    [InlineData(255, 255, 255, 255, "FFFFFF")]
    [InlineData(0x64, 0x66, 0x63, 10, "646663")]
    [InlineData(1, 0xAB, 0xCD, 128, "01ABCD")]
    public void ColorToHex_and_back_keeps_red_green_blue_and_makes_it_opaque(byte r, byte g, byte b, byte a, string hex)
    {
        Assert.Equal(hex, Utils.ColorToHex(new Color32(r, g, b, a)));
        Assert.Equal(new Color32(r, g, b, 255), Utils.HexToColor(hex).ToColor32());
        // The float form the drawing layer holds converts the same way.
        Assert.Equal(hex, Utils.ColorToHex(new Color32(r, g, b, a).ToColorF()));
    }

    [Theory]
    [InlineData("#00FFFA", 0, 255, 250)]
    [InlineData("8c8c8c", 0x8C, 0x8C, 0x8C)]
    [InlineData("#12#34#56", 0x12, 0x34, 0x56)]
    [InlineData("FF000080", 255, 0, 0)]
    public void HexToColor_reads_the_first_six_digits_after_removing_hashes(string hex, byte r, byte g, byte b)
    {
        var color = Utils.HexToColor(hex);
        Assert.Equal(new Color32(r, g, b, 255), color.ToColor32());
        Assert.Equal(1f, color.A);
        Assert.Equal(r / 255f, color.R);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FFF")]
    [InlineData("#12345")]
    [InlineData("GG0000")]
    [InlineData("12 456")]
    [InlineData("+1FFFF")]
    public void HexToColor_rejects_short_or_non_hex_text(string hex) =>
        Assert.Throws<FormatException>(() => Utils.HexToColor(hex));

    [Fact]
    public void Log_writes_only_in_debug_builds()
    {
        using var log = LogCapture.Start();
        var marker = $"utils-log-{Guid.NewGuid():N}";
        Utils.Log(marker);
#if DEBUG
        Assert.True(log.Contains(marker, LogLevel.Info));
#else
        Assert.False(log.Contains(marker));
#endif
    }
}
