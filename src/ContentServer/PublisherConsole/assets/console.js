// Draws every <canvas data-chart="key"> from the page's chart data with Chart.js.
(function () {
  const source = document.getElementById("chart-data");
  // The `typeof` test matters because naming an undeclared global directly would throw when
  // Chart.js has not loaded.
  if (!source || typeof Chart === "undefined") return;
  const charts = JSON.parse(source.textContent);
  const palette = ["#1f6f8b", "#e07a1f", "#3a9e4f", "#c23b3b", "#7a4fb3", "#8c6d31", "#d65f9e", "#5f7080", "#17a2b8"];
  for (const canvas of document.querySelectorAll("canvas[data-chart]")) {
    const chart = charts[canvas.dataset.chart];
    if (!chart) continue;
    // Swapping the canvas for a paragraph inside the loop is possible because `querySelectorAll`
    // returns a static list, which the replacement does not shift.
    if (chart.datasets.length === 0 || chart.labels.length === 0) {
      canvas.replaceWith(Object.assign(document.createElement("p"), { className: "empty", textContent: "Nothing in this range." }));
      continue;
    }
    const line = chart.type === "line";
    new Chart(canvas, {
      type: chart.type,
      data: {
        labels: chart.labels,
        datasets: chart.datasets.map((d, i) => ({
          label: d.label,
          data: d.data,
          borderColor: palette[i % palette.length],
          backgroundColor: line ? palette[i % palette.length] : palette[i % palette.length] + "cc",
          borderWidth: line && i === 0 ? 3 : 1.5,
          tension: 0.2,
          pointRadius: line ? 2 : 0,
        })),
      },
      options: {
        animation: false,
        responsive: true,
        maintainAspectRatio: false,
        scales: {
          x: { stacked: chart.stacked },
          y: { stacked: chart.stacked, beginAtZero: true, ticks: { precision: 0 } },
        },
        plugins: {
          legend: { position: "bottom", labels: { boxWidth: 12 } },
          // Axis and legend labels are short; the full content names show on hover.
          tooltip: {
            callbacks: {
              // Falls back to the axis label when `fullLabels` is absent or has no entry at this
              // index; the empty string covers a tooltip without items.
              title: (items) => items.length === 0 ? "" : chart.fullLabels?.[items[0].dataIndex] ?? items[0].label,
              // Reads `title` from the page's own data by `datasetIndex`, because the mapped
              // datasets above carry no title. This needs the mapping to keep the datasets' order.
              label: (item) => `${chart.datasets[item.datasetIndex].title ?? item.dataset.label}: ${item.formattedValue}`,
            },
          },
        },
      },
    });
    // Set after the constructor returns, so a canvas that was skipped, or whose chart threw, lacks
    // the mark.
    canvas.dataset.drawn = "true";
  }
})();
