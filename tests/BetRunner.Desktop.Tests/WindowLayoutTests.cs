namespace BetRunner.Desktop.Tests;

public class WindowLayoutTests
{
    [Theory]
    [InlineData(1280, 1024, 540, 960)] // room to spare: the default size
    [InlineData(1920, 1040, 540, 960)]
    [InlineData(800, 600, 315, 560)]  // height less the title bar decides
    [InlineData(1366, 728, 387, 688)]
    [InlineData(400, 2000, 400, 711)] // a narrow, tall screen: the width decides
    [InlineData(100, 100, 180, 320)]  // never below the smallest window
    public void The_window_is_the_largest_nine_by_sixteen_that_fits_the_work_area(int workWidth, int workHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowLayout.Fit(workWidth, workHeight));
    }
}
