// Draws the analytics page's plots from the console's own figures. Labels come from games and are passed to the
// charting library as data, which draws them as text on a canvas, never as markup.
(async function () {
  const reply = await fetch('/console/analytics/data', { credentials: 'same-origin' });
  if (!reply.ok) return;
  const data = await reply.json();
  // A fresh object per plot: the library fills in the options it is given, which would carry one plot's axes into the next.
  // Counts are whole: without a precision the axis of a quiet day reads 0.1, 0.2, ...
  const counts = () => ({ beginAtZero: true, ticks: { precision: 0 } });
  const common = () => ({ responsive: true, maintainAspectRatio: false, animation: false, scales: { y: counts() } });
  const draw = (id, config) => {
    const canvas = document.getElementById(id);
    if (canvas) new Chart(canvas, config);
  };
  // Bars, so a single day reads as clearly as many.
  draw('chart-players', {
    type: 'bar',
    data: {
      labels: data.days.map(d => d.day),
      datasets: [
        { label: 'Players', data: data.days.map(d => d.players), borderColor: '#2f6fdf', backgroundColor: '#2f6fdf' },
        { label: 'Sessions', data: data.days.map(d => d.sessions), borderColor: '#e0842f', backgroundColor: '#e0842f' },
      ],
    },
    options: common(),
  });
  draw('chart-funnel', {
    type: 'bar',
    data: {
      labels: data.funnel.map(f => f.subject),
      datasets: [
        { label: 'Start', data: data.funnel.map(f => f.start), backgroundColor: '#7f8fa6' },
        { label: 'Complete', data: data.funnel.map(f => f.complete), backgroundColor: '#3aa55d' },
        { label: 'Fail', data: data.funnel.map(f => f.fail), backgroundColor: '#d9534f' },
      ],
    },
    options: common(),
  });
  draw('chart-impressions', {
    type: 'bar',
    data: {
      labels: data.impressions.map(i => i.placement + ' / ' + i.network),
      datasets: [
        { label: 'Impressions', data: data.impressions.map(i => i.impressions), backgroundColor: '#2f6fdf', yAxisID: 'y' },
        { label: 'Revenue', data: data.impressions.map(i => i.revenue), backgroundColor: '#e0b12f', yAxisID: 'revenue' },
      ],
    },
    options: Object.assign(common(), { scales: { y: Object.assign(counts(), { position: 'left' }), revenue: { position: 'right', beginAtZero: true, grid: { drawOnChartArea: false } } } }),
  });
  draw('chart-houseads', {
    type: 'bar',
    data: {
      labels: data.houseAds.map(h => h.title),
      datasets: [
        { label: 'Displays', data: data.houseAds.map(h => h.displays), backgroundColor: '#7f8fa6', yAxisID: 'y' },
        { label: 'Clicks', data: data.houseAds.map(h => h.clicks), backgroundColor: '#2f6fdf', yAxisID: 'y' },
        { label: 'Click-through %', data: data.houseAds.map(h => h.ctr), type: 'line', borderColor: '#d9534f', backgroundColor: '#d9534f', yAxisID: 'ctr' },
      ],
    },
    options: Object.assign(common(), { scales: { y: Object.assign(counts(), { position: 'left' }), ctr: { position: 'right', min: 0, grid: { drawOnChartArea: false } } } }),
  });
  document.body.dataset.chartsDrawn = 'yes';
})();
