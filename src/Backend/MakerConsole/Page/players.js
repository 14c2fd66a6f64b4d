// Rankings & players: a ranking a page at a time, removing a score, registrations per day.
import { $, api, postJson, say, cell, button, fill, fillOptions, inline, utc, dayText, guarded } from "./common.js";

const ranking = { offset: 0, limit: 50, total: 0 };

export async function load() {
  const names = await api("/rankings");
  fillOptions($("rank-name"), names, (n) => JSON.stringify([n.gameCode, n.rankName]),
    (n, name) => `${name(n.rankName)} (game ${n.gameCode}, ${n.entries} players)`);
  await loadRanking();
  const days = await api("/registrations?days=30");
  fill("registrations", days, (row, d) => { cell(row, dayText(d.day)); cell(row, d.devices, "number"); cell(row, d.accounts, "number"); });
}

async function loadRanking() {
  const value = $("rank-name").value;
  if (!value) { fill("rank-table", [], () => {}); $("rank-info").textContent = "No scores yet."; return; }
  const [gameCode, rankName] = JSON.parse(value);
  const query = new URLSearchParams({
    gameCode, rankName, period: $("rank-period").value, search: $("rank-search").value,
    offset: ranking.offset, limit: ranking.limit,
  });
  const page = await api("/ranking?" + query);
  ranking.total = page.total;
  fill("rank-table", page.rows, (row, r) => {
    row.dataset.account = r.kmAccount;
    cell(row, r.place, "number"); cell(row, r.userName); cell(row, r.score, "number"); cell(row, r.userHead, "number");
    cell(row, r.kmAccount, "mono"); cell(row, utc(r.achievedMs));
    button(cell(row, ""), "Remove", guarded(async () => {
      if (!confirm(`Remove the score of ${inline(r.userName || r.kmAccount)} from this ranking? The removal is recorded.`)) return;
      await postJson("/ranking/remove", { gameCode, rankName, period: $("rank-period").value, kmAccount: r.kmAccount });
      say((name) => `Removed the score of ${name(r.userName || r.kmAccount)}.`);
      await loadRanking();
    }));
  });
  const last = Math.min(ranking.offset + page.rows.length, page.total);
  $("rank-info").textContent = page.total === 0 ? "Nobody matches." : `${ranking.offset + 1}–${last} of ${page.total}`;
  $("rank-prev").disabled = ranking.offset === 0;
  $("rank-next").disabled = last >= page.total;
}

export function wire() {
  const reload = guarded(() => { ranking.offset = 0; return loadRanking(); });
  $("rank-name").addEventListener("change", reload);
  $("rank-period").addEventListener("change", reload);
  $("rank-search").addEventListener("input", reload);
  $("rank-prev").addEventListener("click", guarded(() => { ranking.offset = Math.max(0, ranking.offset - ranking.limit); return loadRanking(); }));
  $("rank-next").addEventListener("click", guarded(() => { ranking.offset += ranking.limit; return loadRanking(); }));
}
